namespace Rollbound.LevelBuilder;

/// <summary>What the far layers behind a level are shaped like.</summary>
public enum FarLayer { Hills, Dunes, Mountains, Skyline, Forest, Sea }

public enum Material { Wood, Stone, Steel }

/// <summary>
/// A level's palette. Each level starts from <see cref="GreenHills"/> and changes what makes it
/// its own place, so a new colour never has to be threaded through every piece by hand.
/// </summary>
public sealed record Theme
{
    public string SkyTop { get; init; } = "#4F9BE0";
    public string SkyBottom { get; init; } = "#CDEBFF";
    public string Earth { get; init; } = "#9A6A40";
    public string EarthOutline { get; init; } = "#4E3320";
    public string EarthTop { get; init; } = "#A87645";
    public string EarthDeep { get; init; } = "#2E1C10";
    public string Grass { get; init; } = "#5FB04C";
    public string FarNear { get; init; } = "#9FD08A";
    public string FarBack { get; init; } = "#BFE0B0";
    public FarLayer FarLayer { get; init; } = FarLayer.Hills;
    public string CloudColor { get; init; } = "#FFFFFFE6";
    public string Wood { get; init; } = "#8B6B4A";
    public string WoodOutline { get; init; } = "#4E3A26";
    public string WoodTop { get; init; } = "#B08A60";
    public string Stone { get; init; } = "#8C8F96";
    public string StoneOutline { get; init; } = "#4A4D54";
    public string StoneTop { get; init; } = "#B5B8BE";
    public string Steel { get; init; } = "#9AA3AD";
    public string SteelOutline { get; init; } = "#3C434B";
    public string TreeCrown { get; init; } = "#3E8E3A";
    public string TreeCrownOutline { get; init; } = "#2A5E27";
    public string Trunk { get; init; } = "#7A5230";
    /// <summary>Drifting clouds; a night or an underground level turns them off.</summary>
    public bool Clouds { get; init; } = true;

    public static readonly Theme GreenHills = new();
}
