using System.Text.Json;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// Best times of runs played in assist mode, kept apart from the real best times (which an
/// assisted run never touches): per level key (the scene, "-shortcut" for level 16's second flag)
/// and per game speed, in hundredths of a second. One instance per engine, read on first use; a
/// damaged file is set aside and the times start empty. Unknown fields are ignored, so a newer
/// build's file still reads.
/// </summary>
public sealed class AssistTimes
{
    public const string RecordName = "assisttimes.json";
    private const int FormatVersion = 1;

    private readonly SortedDictionary<string, SortedDictionary<int, int>> best = new(StringComparer.Ordinal);
    private RecordStore? records;

    public static AssistTimes Of(Engine engine)
    {
        var times = engine.Services.Get<AssistTimes>();
        if (times != null) return times;
        times = engine.Records.ReadParsed(RecordName, Parse) ?? new AssistTimes();
        times.records = engine.Records;
        engine.Services.Set(times);
        return times;
    }

    /// <summary>The best assisted time of a level at a speed, in hundredths; null when there is none.</summary>
    public int? Best(string levelKey, int speedPercent) =>
        best.TryGetValue(levelKey, out var bySpeed) && bySpeed.TryGetValue(speedPercent, out var h) ? h : null;

    /// <summary>Keeps the time when it beats the best at that speed (an equal time changes nothing) and saves; true for a new best.</summary>
    public bool Offer(string levelKey, int speedPercent, int hundredths)
    {
        if (Best(levelKey, speedPercent) is { } old && old <= hundredths) return false;
        if (!best.TryGetValue(levelKey, out var bySpeed)) best[levelKey] = bySpeed = new SortedDictionary<int, int>();
        bySpeed[speedPercent] = hundredths;
        records?.Write(RecordName, Serialize());
        return true;
    }

    internal byte[] Serialize()
    {
        return JsonRecord.Write(FormatVersion, w =>
        {
            w.WriteStartObject("levels");
            foreach (var (level, bySpeed) in best)
            {
                w.WriteStartObject(level);
                foreach (var (speed, hundredths) in bySpeed) w.WriteNumber(speed.ToString(System.Globalization.CultureInfo.InvariantCulture), hundredths);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    internal static AssistTimes Parse(byte[] bytes)
    {
        return JsonRecord.Read(bytes, FormatVersion, root =>
        {
            var times = new AssistTimes();
            if (!root.TryGetProperty("levels", out var levels)) return times;
            if (levels.ValueKind != JsonValueKind.Object) throw new InvalidDataException("levels is not an object");
            foreach (var level in levels.EnumerateObject())
            {
                if (level.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"levels.{level.Name} is not an object");
                var bySpeed = new SortedDictionary<int, int>();
                foreach (var entry in level.Value.EnumerateObject())
                {
                    if (!int.TryParse(entry.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var speed) || speed is < 1 or > 100)
                        throw new InvalidDataException($"levels.{level.Name}: \"{entry.Name}\" is not a speed in percent");
                    if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var h) || h < 0)
                        throw new InvalidDataException($"levels.{level.Name}.{entry.Name} is not a time in hundredths");
                    bySpeed[speed] = h;
                }
                times.best[level.Name] = bySpeed;
            }
            return times;
        });
    }
}
