namespace Rollbound.Platform;

/// <summary>Persistent integer and text entries (to be filled in with the file-backed store).</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private SettingsStore(GameLog log) { _ = log; }
    public static SettingsStore InMemory(GameLog? log = null) => new(log ?? new GameLog());
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => ints[key] = value;
    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => texts[key] = value;
    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);
    public void Save() { }

    /// <summary>Every entry as it stands, pending writes included: a replay starts from a snapshot of them.</summary>
    public IEnumerable<KeyValuePair<string, int>> IntEntries => ints;
    public IEnumerable<KeyValuePair<string, string>> TextEntries => texts;
}
