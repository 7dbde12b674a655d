/*
 * Turns one or two JSON files into an immutable settings tree and refuses to start from input it
 * can't fully account for. Load parses each file, and Flatten turns the nested objects into dotted
 * keys such as web.siteUrl in one shared dictionary, the base file first because the override is
 * checked against its keys. Each value keeps the path of the file that set it, so later errors can
 * name the right one. Reader then pulls the keys out by kind and form, builds the records, and
 * rejects leftover keys. The first problem found stops the load with an exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rollbound.Platform;

/// <summary>Identifiers and switches of the in-house ad network.</summary>
public sealed record AdSettings
{
    /// <summary>
    /// This default and the others in these records show up when a record is built with new. Load
    /// sets each property from the files and reports a missing key instead of falling back to a
    /// default.
    /// </summary>
    public string AppId { get; init; } = "ca-app-pub-0000000000000000~0000000000";
    public string BannerAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000001";
    public string InterstitialAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000002";
    public string RewardedAdUnitId { get; init; } = "ca-app-pub-0000000000000000/0000000003";
    /// <summary>
    /// Load accepts a list of two entries, each of 32 hexadecimal characters; another length is an
    /// error.
    /// </summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = ["00000000000000000000000000000A01", "00000000000000000000000000000B02"];

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Every load answers with a failure carrying <see cref="FailMessage"/>.</summary>
    public bool LoadFails { get; init; }
    public string FailMessage { get; init; } = "No fill";

    /// <summary>Real seconds an interstitial stays up before its close button appears.</summary>
    public float InterstitialCloseDelaySeconds { get; init; } = 3f;

    /// <summary>Real seconds of the rewarded "video" before the reward is given.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;
}

/// <summary>The local game services: leaderboard identifiers, sign-in behaviour, the profile.</summary>
public sealed record GameServicesSettings
{
    /// <summary>The leaderboard keys as the game names them, in the order the leaderboard screen lists them.</summary>
    public static IReadOnlyList<string> LeaderboardKeys { get; } =
        [.. Enumerable.Range(1, 16).Select(i => "vqm_best_time_" + i.ToString(CultureInfo.InvariantCulture)),
         "vqm_best_total_time", "vqm_last_level_shortcut_time"];

    /// <summary>Leaderboard key → 18-character identifier.</summary>
    public IReadOnlyDictionary<string, string> Leaderboards { get; init; } =
        LeaderboardKeys.Select((k, i) => (k, id: "CgkI" + (i + 1).ToString("D12", CultureInfo.InvariantCulture) + "QA"))
            .ToDictionary(p => p.k, p => p.id, StringComparer.Ordinal);

    /// <summary>Real seconds a sign-in takes.</summary>
    public float SignInDelaySeconds { get; init; } = 0.5f;
    public bool SignInFails { get; init; }
    public bool ReportFails { get; init; }

    /// <summary>The local profile's name; empty means the name of the OS user.</summary>
    public string ProfileName { get; init; } = "";

    /// <summary>The leaderboard server's address (absolute http or https); empty keeps the leaderboards on this machine only.</summary>
    public string LeaderboardServer { get; init; } = "";
}

/// <summary>Web addresses the game opens or downloads from.</summary>
public sealed record WebSettings
{
    public string SiteUrl { get; init; } = "https://www.rollbound.example/";
    /// <summary>Scheme and host of the promoted game's picture and link; https unless a deployer writes http. Empty: no promotion.</summary>
    public string PromotionHost { get; init; } = "https://promo.rollbound.example";
    public string PrivacyPolicyHost { get; init; } = "https://privacy.rollbound.example";
    public string ShopBaseUrl { get; init; } = "https://shop.rollbound.example/cart/";
    /// <summary>
    /// Load insists on four entries here, so changing the number means changing the count passed to
    /// List in Read as well.
    /// </summary>
    public IReadOnlyList<string> ShopVariantIds { get; init; } = ["00000000000011", "00000000000012", "00000000000013", "00000000000014"];
}

/// <summary>
/// Everything the outside services are configured with, from content/services.json with a file of the
/// same name in the data folder laid over it key by key.
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "services.json";

    public AdSettings Advertising { get; init; } = new();
    public GameServicesSettings GameServices { get; init; } = new();
    public WebSettings Web { get; init; } = new();

    /// <summary>
    /// Reads <paramref name="contentRoot"/>/services.json, which must hold every key, then lays
    /// <paramref name="dataDir"/>/services.json over it when that exists: each key the override names
    /// replaces the same key (lists are replaced whole); a key the base file lacks is an error, so a typo
    /// never passes silently. Throws <see cref="ContentException"/> naming the file and the key.
    /// </summary>
    public static ServiceSettings Load(string contentRoot, string? dataDir)
    {
        var basePath = Path.Combine(contentRoot, FileName);
        if (!File.Exists(basePath)) throw new ContentException($"{basePath}: the service-settings file is missing");
        // Ordinal comparison makes keys case-sensitive: web.siteurl in an override is an unknown
        // key, not another spelling of web.siteUrl.
        var values = new Dictionary<string, Leaf>(StringComparer.Ordinal);
        // The base file must go in first, since the override pass decides what is a known key or a
        // section by looking at what is already here.
        Flatten(Parse(basePath), "", basePath, values, baseFile: true);
        if (dataDir != null)
        {
            var overridePath = Path.Combine(dataDir, FileName);
            // The override is optional, unlike the base file: when it is absent the base values
            // stand unchanged.
            if (File.Exists(overridePath)) Flatten(Parse(overridePath), "", overridePath, values, baseFile: false);
        }
        // Values are checked after the merge, so a malformed base value that the override replaces
        // is not reported.
        return new Reader(values, basePath).Read();
    }

    /// <summary>
    /// One flattened value and the path of the file it was last set from, which error messages
    /// quote.
    /// </summary>
    private readonly record struct Leaf(JsonElement Value, string File);

    private static JsonElement Parse(string path)
    {
        try
        {
            // Comments and trailing commas are accepted, as these files are meant to be edited by
            // hand.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException($"{path}: expected an object at the top");
            // The document is disposed on return, and its elements die with it; the clone stays
            // readable for as long as the dictionary holds parts of it.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Walks an object recursively and stores its non-object values under dotted keys, overwriting
    /// what is there. With baseFile true any key is taken, and unknown ones are caught at the end
    /// of Read; with false each key is checked on the spot against those already stored.
    /// </summary>
    private static void Flatten(JsonElement obj, string prefix, string file, Dictionary<string, Leaf> into, bool baseFile)
    {
        foreach (var p in obj.EnumerateObject())
        {
            // At the top the prefix is empty, so "web" stays "web"; inside it, "siteUrl" becomes
            // "web.siteUrl".
            var key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (!baseFile)
            {
                // Sections are not stored themselves; a key is one when a stored key continues it.
                // The added dot matters: "web" matches "web.siteUrl" but would not match a key
                // such as "website".
                var isSection = into.Keys.Any(k => k.StartsWith(key + ".", StringComparison.Ordinal));
                if (!isSection && !into.ContainsKey(key)) throw new ContentException($"{file}: {key}: unknown key");
                // The override must keep the base file's shape: "web": "x" fails because web is a
                // section, and "siteUrl": {} inside web fails because siteUrl is a single value.
                // An array counts as a single value here.
                if (isSection != (p.Value.ValueKind == JsonValueKind.Object))
                    throw new ContentException($"{file}: {key}: expected {(isSection ? "an object" : "a single value, not an object")}");
            }
            // Arrays take the else branch with the plain values, which is why an override replaces
            // a list whole instead of merging its entries.
            if (p.Value.ValueKind == JsonValueKind.Object && (baseFile || !into.ContainsKey(key))) Flatten(p.Value, key, file, into, baseFile);
            else into[key] = new Leaf(p.Value, file);
        }
    }

    /// <summary>
    /// Makes the typed records from the merged keys. It remembers which keys were asked for, so one
    /// instance serves one Read.
    /// </summary>
    private sealed class Reader(Dictionary<string, Leaf> values, string basePath)
    {
        private static readonly Regex AppIdForm = new(@"^ca-app-pub-\d{16}~\d{10}$", RegexOptions.CultureInvariant);
        private static readonly Regex AdUnitForm = new(@"^ca-app-pub-\d{16}/\d{10}$", RegexOptions.CultureInvariant);
        private static readonly Regex DeviceForm = new("^[0-9A-Fa-f]{32}$", RegexOptions.CultureInvariant);
        private static readonly Regex BoardForm = new("^[A-Za-z0-9_-]{18}$", RegexOptions.CultureInvariant);
        private static readonly Regex VariantForm = new(@"^\d{14}$", RegexOptions.CultureInvariant);
        /// <summary>
        /// Keys requested so far; what is in values but not in here at the end of Read is a key
        /// that no setting uses.
        /// </summary>
        private readonly HashSet<string> used = new(StringComparer.Ordinal);

        /// <summary>
        /// A new setting needs a line here as well as a key in the base file: without the line its
        /// key is reported as unknown, without the key it is reported as missing.
        /// </summary>
        public ServiceSettings Read()
        {
            var settings = new ServiceSettings
            {
                Advertising = new AdSettings
                {
                    AppId = Text("advertising.appId", AppIdForm, "an app identifier like ca-app-pub-<16 digits>~<10 digits>"),
                    BannerAdUnitId = AdUnit("advertising.bannerAdUnitId"),
                    InterstitialAdUnitId = AdUnit("advertising.interstitialAdUnitId"),
                    RewardedAdUnitId = AdUnit("advertising.rewardedAdUnitId"),
                    TestDeviceIds = List("advertising.testDeviceIds", 2, DeviceForm, "32 hexadecimal characters"),
                    LoadDelaySeconds = Seconds("advertising.loadDelaySeconds"),
                    LoadFails = Switch("advertising.loadFails"),
                    FailMessage = Text("advertising.failMessage", null, "a text"),
                    InterstitialCloseDelaySeconds = Seconds("advertising.interstitialCloseDelaySeconds"),
                    RewardedVideoSeconds = Seconds("advertising.rewardedVideoSeconds"),
                },
                GameServices = new GameServicesSettings
                {
                    Leaderboards = Boards(),
                    SignInDelaySeconds = Seconds("gameServices.signInDelaySeconds"),
                    SignInFails = Switch("gameServices.signInFails"),
                    ReportFails = Switch("gameServices.reportFails"),
                    ProfileName = Text("gameServices.profileName", null, "a text").Trim(),
                    LeaderboardServer = OptionalUrl("gameServices.leaderboardServer"),
                },
                Web = new WebSettings
                {
                    SiteUrl = Url("web.siteUrl"),
                    PromotionHost = Url("web.promotionHost", emptyAllowed: true),
                    PrivacyPolicyHost = Url("web.privacyPolicyHost"),
                    ShopBaseUrl = Url("web.shopBaseUrl"),
                    ShopVariantIds = List("web.shopVariantIds", 4, VariantForm, "14 digits"),
                },
            };
            // This has to come after the records are built, since building them is what fills
            // used. An override can't add keys, so a leftover one was introduced by the base file.
            var unknown = values.Keys.FirstOrDefault(k => !used.Contains(k));
            if (unknown != null) throw new ContentException($"{values[unknown].File}: {unknown}: unknown key");
            return settings;
        }

        /// <summary>
        /// The common gate of the typed getters: marks the key as used, then demands that it exists
        /// and has the right JSON kind. An explicit null has its own kind and is refused like any
        /// other mismatch.
        /// </summary>
        private Leaf Get(string key, JsonValueKind kind, string expected)
        {
            used.Add(key);
            // A missing key has no leaf to name a file, so the base file, which must hold it, is
            // blamed.
            if (!values.TryGetValue(key, out var leaf)) throw new ContentException($"{basePath}: {key}: missing");
            // JSON has separate kinds for true and false; callers ask for True to mean either, and
            // this exception lets False through.
            if (leaf.Value.ValueKind != kind && !(kind == JsonValueKind.True && leaf.Value.ValueKind == JsonValueKind.False))
                throw new ContentException($"{leaf.File}: {key}: expected {expected}");
            return leaf;
        }

        /// <summary>
        /// With a null form any string passes, the empty one included; otherwise the string must
        /// match the pattern, and expected completes the error message.
        /// </summary>
        private string Text(string key, Regex? form, string expected)
        {
            var leaf = Get(key, JsonValueKind.String, expected);
            var s = leaf.Value.GetString()!;
            if (form != null && !form.IsMatch(s)) throw new ContentException($"{leaf.File}: {key}: \"{s}\" is not {expected}");
            return s;
        }

        private string AdUnit(string key) => Text(key, AdUnitForm, "an ad-unit identifier like ca-app-pub-<16 digits>/<10 digits>");

        private string Url(string key, bool emptyAllowed = false)
        {
            var s = Text(key, null, "an address");
            // Skips the address check for an empty text, but only for callers that allow it; a
            // text of spaces is not empty here and goes on to the check.
            if (emptyAllowed && s.Length == 0) return s;
            if (!BrowserUrl.IsAllowed(s)) throw new ContentException($"{values[key].File}: {key}: \"{s}\" is not an absolute http or https address");
            return s;
        }

        private string OptionalUrl(string key)
        {
            var s = Text(key, null, "an address or \"\"").Trim();
            // Blank text, spaces included, comes back as an empty string without an address check.
            // Anything else is read again through Url, which applies that check.
            return s.Length == 0 ? s : Url(key);
        }

        private bool Switch(string key) => Get(key, JsonValueKind.True, "true or false").Value.GetBoolean();

        private float Seconds(string key)
        {
            var leaf = Get(key, JsonValueKind.Number, "a number of seconds");
            var v = leaf.Value.GetDouble();
            // Both ends are allowed: 0 and 600 pass, -0.1 and 600.5 throw. The check runs on the
            // double, before narrowing to float, and the invariant culture keeps the decimal point
            // in the message.
            if (v is < 0 or > 600) throw new ContentException($"{leaf.File}: {key}: expected seconds between 0 and 600, not {v.ToString(CultureInfo.InvariantCulture)}");
            return (float)v;
        }

        /// <summary>
        /// Demands exactly count strings that each match the form, in file order. Errors number
        /// entries from zero, so a bad first device shows as advertising.testDeviceIds[0].
        /// </summary>
        private IReadOnlyList<string> List(string key, int count, Regex form, string expected)
        {
            var leaf = Get(key, JsonValueKind.Array, $"a list of {count} texts of {expected}");
            var items = leaf.Value.EnumerateArray().ToList();
            if (items.Count != count) throw new ContentException($"{leaf.File}: {key}: expected {count} entries, found {items.Count}");
            var result = new List<string>();
            for (var i = 0; i < items.Count; i++)
            {
                // An entry that is not a string becomes null and gets the same error as a
                // malformed one.
                var s = items[i].ValueKind == JsonValueKind.String ? items[i].GetString()! : null;
                if (s == null || !form.IsMatch(s)) throw new ContentException($"{leaf.File}: {key}[{i}]: expected {expected}");
                result.Add(s);
            }
            return result;
        }

        /// <summary>
        /// Goes by LeaderboardKeys rather than by what the file holds, so each listed board must be
        /// present, and an extra one is left unused for Read to reject.
        /// </summary>
        private IReadOnlyDictionary<string, string> Boards()
        {
            var boards = new Dictionary<string, string>(StringComparer.Ordinal);
            // The reverse map, identifier to board name, is there to catch two boards sharing an
            // identifier. If vqm_best_time_2 repeats the identifier of vqm_best_time_1, the error
            // is raised at the second and names the first.
            var owner = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in GameServicesSettings.LeaderboardKeys)
            {
                var key = "gameServices.leaderboards." + name;
                var id = Text(key, BoardForm, "an 18-character leaderboard identifier");
                if (owner.TryGetValue(id, out var other)) throw new ContentException($"{values[key].File}: {key}: \"{id}\" is already the identifier of {other}");
                owner[id] = name;
                boards[name] = id;
            }
            return boards;
        }
    }
}
