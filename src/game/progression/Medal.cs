namespace Rollbound.Game.Progression;

/// <summary>What a finished run earns against its flag's medal times; ordered, so a better medal compares greater.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

public static class MedalNames
{
    /// <summary>The medal as the record file and the run's events spell it: "gold", "silver", "bronze", "none".</summary>
    public static string Of(Medal medal) => medal switch
    {
        Medal.Gold => "gold",
        Medal.Silver => "silver",
        Medal.Bronze => "bronze",
        _ => "none",
    };

    /// <summary>The medal a stored name stands for; anything else is not a medal.</summary>
    public static Medal? Parse(string? name) => name switch
    {
        "gold" => Medal.Gold,
        "silver" => Medal.Silver,
        "bronze" => Medal.Bronze,
        _ => null,
    };
}
