using System.Text.Json;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The player's options beyond the sound switches: volumes, full screen, ghosts, game speed.
/// They live in their own record file, so the settings file keeps exactly the entries it always
/// had. One instance per engine, read on first use; a damaged file is set aside and the options
/// start from their defaults. The file is tolerant both ways: a field it lacks reads as its
/// default and a field it does not know is ignored, so older and newer builds share it; a field of
/// the wrong type is damage.
/// </summary>
public sealed class GameOptions
{
    public const string RecordName = "options.json";
    private const int FormatVersion = 1;

    /// <summary>The game speeds assist mode offers, in percent; 100 is a normal run.</summary>
    public static readonly int[] GameSpeeds = [100, 90, 75, 50];

    private RecordStore? records;

    /// <summary>Music loudness on top of the music switch, 0 … 1.</summary>
    public float MusicVolume { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;

    /// <summary>Sound effects loudness on top of the sound switch, 0 … 1.</summary>
    public float EffectsVolume { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;

    public bool Fullscreen { get; set; }

    /// <summary>The look a run starts in when the command line names none; the play buttons and the settings screen set it.</summary>
    public bool Look3d { get; set; }

    /// <summary>The player's keys for steering, jumping and pausing; runs the player plays start with them.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults();

    /// <summary>Whether the ghost of the best run races the player.</summary>
    public bool GhostsOn { get; set; } = true;

    /// <summary>Game speed in percent, one of <see cref="GameSpeeds"/>; anything else reads as 100.</summary>
    public int GameSpeedPercent { get; set => field = Array.IndexOf(GameSpeeds, value) >= 0 ? value : 100; } = 100;

    /// <summary>The options of this engine's run, read from its record store the first time they are asked for.</summary>
    public static GameOptions Of(Engine engine)
    {
        var options = engine.Services.Get<GameOptions>();
        if (options != null) return options;
        options = engine.Records.ReadParsed(RecordName, Parse) ?? new GameOptions();
        options.records = engine.Records;
        engine.Services.Set(options);
        return options;
    }

    /// <summary>Writes the options now; a failure is logged by the store and the file there is kept.</summary>
    public void Save() => records?.Write(RecordName, Serialize());

    internal byte[] Serialize()
    {
        return JsonRecord.Write(FormatVersion, w =>
        {
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("effectsVolume", EffectsVolume);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("look3d", Look3d);
            w.WriteBoolean("ghostsOn", GhostsOn);
            w.WriteNumber("gameSpeedPercent", GameSpeedPercent);
            w.WritePropertyName("bindings");
            Bindings.Write(w);
        });
    }

    internal static GameOptions Parse(byte[] bytes)
    {
        return JsonRecord.Read(bytes, FormatVersion, root =>
        {
            var options = new GameOptions();
            if (root.TryGetProperty("musicVolume", out var music)) options.MusicVolume = Number(music, "musicVolume");
            if (root.TryGetProperty("effectsVolume", out var effects)) options.EffectsVolume = Number(effects, "effectsVolume");
            if (root.TryGetProperty("fullscreen", out var full)) options.Fullscreen = Flag(full, "fullscreen");
            if (root.TryGetProperty("look3d", out var look)) options.Look3d = Flag(look, "look3d");
            if (root.TryGetProperty("ghostsOn", out var ghosts)) options.GhostsOn = Flag(ghosts, "ghostsOn");
            if (root.TryGetProperty("bindings", out var bindings)) options.Bindings = KeyBindings.Read(bindings);
            if (root.TryGetProperty("gameSpeedPercent", out var speed))
            {
                if (speed.ValueKind != JsonValueKind.Number || !speed.TryGetInt32(out var percent)) throw new InvalidDataException("gameSpeedPercent is not a whole number");
                options.GameSpeedPercent = percent;
            }
            return options;
        });
    }

    private static float Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new InvalidDataException($"{name} is not a number");

    private static bool Flag(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{name} is not true or false"),
    };
}
