/*
 * Checks how ServiceSettings.Load combines the shipped settings file with an optional one in the
 * player's data folder, and how it reports faults in either. Most tests work on a temp copy of the
 * shipped file: they write an override beside it or edit the copy, then call Load. Errors must
 * begin with the path of the file at fault, followed by the dotted key where one is to blame.
 */
using System.Text.Json.Nodes;
using Rollbound.Platform;

namespace Rollbound.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string content = ServiceFixture.TempDir();
    private readonly string data = ServiceFixture.TempDir();

    /// <summary>
    /// The shipped file is copied so that EditBase can damage it without touching the real content
    /// folder.
    /// </summary>
    public ServiceSettingsTests() =>
        File.Copy(Path.Combine(ContentPaths.Locate(), ServiceSettings.FileName), Path.Combine(content, ServiceSettings.FileName));

    public void Dispose()
    {
        foreach (var d in new[] { content, data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private string BasePath => Path.Combine(content, ServiceSettings.FileName);
    private string OverridePath => Path.Combine(data, ServiceSettings.FileName);

    /// <summary>
    /// Edits the JSON tree rather than typed settings, because a test has to be able to leave a key
    /// out altogether.
    /// </summary>
    private void EditBase(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(File.ReadAllText(BasePath))!.AsObject();
        edit(root);
        File.WriteAllText(BasePath, root.ToJsonString());
    }

    [Fact]
    public void The_shipped_file_loads_with_every_identifier_in_its_form()
    {
        // A null data folder means no override is looked for, so these are the shipped values
        // alone.
        var s = ServiceSettings.Load(ContentPaths.Locate(), null);
        // Both sides are sorted, so the key sets must match but their order in the file is free.
        Assert.Equal(GameServicesSettings.LeaderboardKeys.Order(), s.GameServices.Leaderboards.Keys.Order());
        Assert.All(s.GameServices.Leaderboards.Values, id => Assert.Equal(18, id.Length));
        Assert.All(s.Advertising.TestDeviceIds, id => Assert.Matches("^[0-9A-Fa-f]{32}$", id));
        Assert.Equal(4, s.Web.ShopVariantIds.Count);
        Assert.Equal(1.5f, s.Advertising.LoadDelaySeconds);
        // The built-in defaults are the shipped values, so code made without the file behaves the same.
        Assert.Equal(new AdSettings().AppId, s.Advertising.AppId);
        // Compared by content, so an id changed in the file must be changed in the built-in
        // defaults as well.
        Assert.Equal(new GameServicesSettings().Leaderboards, s.GameServices.Leaderboards);
    }

    [Fact]
    public void A_file_in_the_data_folder_overrides_only_the_keys_it_names()
    {
        // Touches three kinds of value: a plain one, a list and an entry of a nested object.
        File.WriteAllText(OverridePath, """
            { "advertising": { "loadFails": true, "testDeviceIds": ["ABCDEF0123456789ABCDEF0123456789", "0123456789abcdef0123456789abcdef"] },
              "gameServices": { "profileName": "Ana", "leaderboards": { "vqm_best_time_3": "CgkIzzzzzzzzzzzzzz" } } }
            """);
        var s = ServiceSettings.Load(content, data);
        Assert.True(s.Advertising.LoadFails);
        // A list is replaced as a whole; nothing from the shipped list is added to these two.
        Assert.Equal(["ABCDEF0123456789ABCDEF0123456789", "0123456789abcdef0123456789abcdef"], s.Advertising.TestDeviceIds);
        Assert.Equal("Ana", s.GameServices.ProfileName);
        Assert.Equal("", s.GameServices.LeaderboardServer); // no server named: the leaderboards stay local
        Assert.Equal("CgkIzzzzzzzzzzzzzz", s.GameServices.Leaderboards["vqm_best_time_3"]);
        // Objects merge key by key at every depth: board 3 was overridden above, while its
        // neighbour 4 keeps the shipped id.
        Assert.Equal("CgkI000000000004QA", s.GameServices.Leaderboards["vqm_best_time_4"]);
        // Sits in the same section as the overridden loadFails, so naming a section does not reset
        // the rest of it.
        Assert.Equal(1.5f, s.Advertising.LoadDelaySeconds);
        Assert.Equal("https://www.rollbound.example/", s.Web.SiteUrl);
    }

    /// <summary>
    /// Each row is an override with one bad value and the key path the error must name. A bad list
    /// element is named with its zero-based index, as in testDeviceIds[1]. A list holding a single
    /// well-formed id is rejected under the list's own key. Misspelt or unknown keys such as
    /// bannerAdUnit are errors too, not ignored. The id given to vqm_best_time_2 has the full 18
    /// characters, so a length check alone would not catch it.
    /// </summary>
    public static TheoryData<string, string> BadOverrides => new()
    {
        { """{ "advertising": { "appId": "ca-app-pub-123~456" } }""", "advertising.appId" },
        { """{ "advertising": { "interstitialAdUnitId": "ca-app-pub-0000000000000000~0000000002" } }""", "advertising.interstitialAdUnitId" },
        { """{ "advertising": { "testDeviceIds": ["00000000000000000000000000000A01", "0000000000000000000000000000B02"] } }""", "advertising.testDeviceIds[1]" },
        { """{ "advertising": { "testDeviceIds": ["00000000000000000000000000000A01"] } }""", "advertising.testDeviceIds" },
        { """{ "advertising": { "testDeviceIds": ["00000000000000000000000000000G01", "00000000000000000000000000000B02"] } }""", "advertising.testDeviceIds[0]" },
        { """{ "advertising": { "loadFails": "yes" } }""", "advertising.loadFails" },
        { """{ "advertising": { "loadDelaySeconds": -1 } }""", "advertising.loadDelaySeconds" },
        { """{ "advertising": { "bannerAdUnit": "x" } }""", "advertising.bannerAdUnit" },
        { """{ "gameServices": { "leaderboards": { "vqm_best_time_7": "CgkI00000000007QA" } } }""", "gameServices.leaderboards.vqm_best_time_7" },
        { """{ "gameServices": { "leaderboards": { "vqm_best_time_2": "CgkI000000000001QA" } } }""", "gameServices.leaderboards.vqm_best_time_2" },
        { """{ "gameServices": { "leaderboards": "none" } }""", "gameServices.leaderboards" },
        { """{ "gameServices": { "profileName": 7 } }""", "gameServices.profileName" },
        { """{ "gameServices": { "leaderboardServer": "leaderboards.example:5080" } }""", "gameServices.leaderboardServer" },
        { """{ "web": { "siteUrl": "ftp://www.rollbound.example/" } }""", "web.siteUrl" },
        { """{ "web": { "shopVariantIds": ["00000000000011", "00000000000012", "0000000000013", "00000000000014"] } }""", "web.shopVariantIds[2]" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_malformed_value_is_an_error_naming_the_file_and_the_key(string json, string key)
    {
        File.WriteAllText(OverridePath, json);
        var e = Assert.Throws<ContentException>(() => ServiceSettings.Load(content, data));
        // The colon after the key makes the match exact: an error on testDeviceIds[0] would not
        // pass for one on testDeviceIds.
        Assert.StartsWith(OverridePath + ": " + key + ":", e.Message);
    }

    [Theory]
    [InlineData("advertising", "rewardedAdUnitId")]
    [InlineData("web", "privacyPolicyHost")]
    [InlineData("gameServices", "signInFails")]
    public void A_key_missing_from_the_shipped_file_is_named(string section, string key)
    {
        // The data folder is left empty here, which Load accepts. A key missing from the base file
        // is an error even where the code has a built-in default, and the message names the base
        // file, not the override.
        EditBase(root => root[section]!.AsObject().Remove(key));
        var e = Assert.Throws<ContentException>(() => ServiceSettings.Load(content, data));
        Assert.Equal($"{BasePath}: {section}.{key}: missing", e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        // The text breaks off inside an object, so there is no key to blame and the message goes
        // straight from the path to the JSON fault.
        File.WriteAllText(OverridePath, """{ "advertising": { "loadFails": true, """);
        var e = Assert.Throws<ContentException>(() => ServiceSettings.Load(content, data));
        Assert.StartsWith(OverridePath + ": not valid JSON", e.Message);
    }
}
