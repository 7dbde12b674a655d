using System.Globalization;
using System.Text.Json;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The best run of each level to the hundredth, with its split at every checkpoint, in
/// runs.json beside the settings. The settings keep their whole-second best times exactly as
/// before; this file only adds to them. Read once per engine; a damaged file is set aside and
/// the game starts without it. Unknown fields are ignored, so older and newer builds share it.
/// </summary>
public sealed class RunRecords
{
    public const string RecordName = "runs.json";
    private const int FormatVersion = 1;

    /// <summary>A level's best run.</summary>
    public sealed class LevelRun
    {
        public int BestHundredths;
        public SplitTable Splits { get; } = new();
    }

    private readonly Dictionary<string, LevelRun> levels = new(StringComparer.Ordinal);
    private RecordStore? records;

    public static RunRecords Of(Engine engine)
    {
        var kept = engine.Services.Get<RunRecords>();
        if (kept != null) return kept;
        kept = engine.Records.ReadParsed(RecordName, Parse) ?? new RunRecords();
        kept.records = engine.Records;
        engine.Services.Set(kept);
        return kept;
    }

    public LevelRun? Get(string key) => levels.GetValueOrDefault(key);

    public IReadOnlyCollection<string> Keys => levels.Keys;

    /// <summary>A run is a new best when none is kept or it is faster to the hundredth; an equal time keeps the old one.</summary>
    public bool IsNewBest(string key, int hundredths) => !levels.TryGetValue(key, out var run) || hundredths < run.BestHundredths;

    public void SetBest(string key, int hundredths, SplitTable splits)
    {
        if (!levels.TryGetValue(key, out var run)) levels[key] = run = new LevelRun();
        run.BestHundredths = hundredths;
        run.Splits.CopyFrom(splits);
    }

    /// <summary>Writes the file now; a failure is logged by the store and the file there is kept.</summary>
    public bool Save() => records?.Write(RecordName, Serialize()) ?? false;

    internal byte[] Serialize()
    {
        return JsonRecord.Write(FormatVersion, w =>
        {
            w.WriteStartObject("levels");
            foreach (var (key, run) in levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteNumber("bestHundredths", run.BestHundredths);
                w.WriteStartObject("splits");
                for (var i = 0; i < run.Splits.Count; i++)
                    w.WriteNumber(run.Splits.NumberAt(i).ToString(CultureInfo.InvariantCulture), run.Splits.HundredthsAt(i));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
    }

    internal static RunRecords Parse(byte[] bytes)
    {
        return JsonRecord.Read(bytes, FormatVersion, root =>
        {
            var result = new RunRecords();
            if (!root.TryGetProperty("levels", out var levels)) return result;
            if (levels.ValueKind != JsonValueKind.Object) throw new InvalidDataException("levels is not an object");
            foreach (var level in levels.EnumerateObject())
            {
                if (level.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"levels.{level.Name} is not an object");
                var run = new LevelRun { BestHundredths = Hundredths(level.Value, "bestHundredths", level.Name) };
                if (level.Value.TryGetProperty("splits", out var splits))
                {
                    if (splits.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"levels.{level.Name}.splits is not an object");
                    foreach (var split in splits.EnumerateObject())
                    {
                        if (!int.TryParse(split.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                            throw new InvalidDataException($"levels.{level.Name}.splits: \"{split.Name}\" is not a checkpoint number");
                        run.Splits.Set(number, Hundredths(split.Value, split.Name, level.Name));
                    }
                }
                result.levels[level.Name] = run;
            }
            return result;
        });
    }

    private static int Hundredths(JsonElement parent, string name, string level)
    {
        var e = parent;
        if (parent.ValueKind == JsonValueKind.Object && !parent.TryGetProperty(name, out e))
            throw new InvalidDataException($"levels.{level} has no {name}");
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var h) || h < 0)
            throw new InvalidDataException($"levels.{level}.{name} is not a time in hundredths");
        return h;
    }
}
