using System.Text.Json;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The best medal of each level, kept in "medals.json" through the record store, by the level's
/// scene name ("Level3VQM", "LevelBonus1"). One book per engine, read on first use; a damaged
/// file is set aside and the medals start empty.
/// A medal won is the book's at once (the level select and the menu count it), and reaches the
/// file at the next scene change, or as the program closes if the player quits before one (level
/// 16's end screen stays up): writing a file in the finish frame would be the only garbage that
/// frame makes.
/// </summary>
public sealed class MedalBook
{
    public const string RecordName = "medals.json";
    private const int FormatVersion = 1;

    /// <summary>The game's eighteen levels: sixteen and the two bonus levels; the menu counts golds out of these.</summary>
    public static readonly IReadOnlyList<string> Levels =
        [.. Enumerable.Range(1, 16).Select(SceneNames.Level), SceneNames.Bonus1, SceneNames.Bonus2];

    // Room for every level up front, so the first medal of a level does not grow the table mid-frame.
    private readonly Dictionary<string, Medal> best = new(32, StringComparer.Ordinal);
    private RecordStore? records;
    private bool unsaved;

    /// <summary>The medals of this engine's run, read from its record store the first time they are asked for.</summary>
    public static MedalBook Of(Engine engine)
    {
        var book = engine.Services.Get<MedalBook>();
        if (book != null) return book;
        return Open(engine);
    }

    // Apart from Of, whose every call would otherwise make the closure these handlers share.
    private static MedalBook Open(Engine engine)
    {
        var book = engine.Records.ReadParsed(RecordName, Parse) ?? new MedalBook();
        book.records = engine.Records;
        engine.Services.Set(book);
        engine.SceneLoaded += _ => book.SaveIfUnsaved();
        engine.Closing += book.SaveIfUnsaved;
        return book;
    }

    /// <summary>The best medal kept for a level; none when it has never earned one.</summary>
    public Medal Best(string level) => best.TryGetValue(level, out var m) ? m : Medal.None;

    /// <summary>How many of the game's levels hold gold.</summary>
    public int Golds
    {
        get
        {
            var n = 0;
            foreach (var level in Levels) if (Best(level) == Medal.Gold) n++;
            return n;
        }
    }

    /// <summary>Keeps the medal when it betters the level's best; true when it did.</summary>
    public bool Offer(string level, Medal medal)
    {
        if (medal <= Best(level)) return false;
        best[level] = medal;
        unsaved = true;
        return true;
    }

    /// <summary>Writes the book now if a medal has been won since it was last written.</summary>
    public void SaveIfUnsaved()
    {
        if (!unsaved || records == null) return;
        // Cleared only on success: a failed write (logged by the store) is tried again at the next chance.
        if (records.Write(RecordName, Serialize())) unsaved = false;
    }

    internal byte[] Serialize()
    {
        return JsonRecord.Write(FormatVersion, w =>
        {
            w.WriteStartObject("medals");
            foreach (var (level, medal) in best.OrderBy(p => p.Key, StringComparer.Ordinal))
                w.WriteString(level, MedalNames.Of(medal));
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// A field the file does not know is ignored and a level the game does not know is kept, so
    /// older and newer builds share the file; a medal that is not gold, silver or bronze is damage.
    /// </summary>
    internal static MedalBook Parse(byte[] bytes)
    {
        return JsonRecord.Read(bytes, FormatVersion, root =>
        {
            var book = new MedalBook();
            if (!root.TryGetProperty("medals", out var medals)) return book;
            if (medals.ValueKind != JsonValueKind.Object) throw new InvalidDataException("medals is not an object");
            foreach (var entry in medals.EnumerateObject())
            {
                var medal = entry.Value.ValueKind == JsonValueKind.String ? MedalNames.Parse(entry.Value.GetString()) : null;
                book.best[entry.Name] = medal ?? throw new InvalidDataException($"the medal of {entry.Name} is not gold, silver or bronze");
            }
            return book;
        });
    }
}
