/*
 * Loads small scenes written as JSON in this class and checks the objects that come out: converted
 * values, wired references, template copies, reuse of parsed scenes and include loops. Most tests
 * write the shared constants to a temporary folder through Content, start an engine on "Level" and
 * look objects up by name. The reload test keeps its catalogue and compares the definitions it
 * returns by reference, since that is what tells a reused parse from a new one.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Supplies the targets that Level refers to. Label is inactive, so a path to it also shows
    /// that references reach inactive objects.
    /// </summary>
    private const string Shared = """
        { "objects": [
            { "name": "UI", "children": [
                { "name": "Label", "active": false, "components": [ { "type": "TextMesh", "text": "0:00", "layer": "Screen" } ] } ] },
            { "name": "Helper", "components": [ { "type": "SceneProbe", "label": "helper" } ] }
        ] }
        """;

    // A copyable template: its paths are written from below its root, "." being the root.
    private const string Crate = """
        { "objects": [ { "name": "Crate", "tag": "Box", "components": [
            { "type": "SpriteRenderer", "shape": "Polygon", "points": [[0, 0], [1, 0], [0, 1]] },
            { "type": "SceneProbe", "speed": 1, "other": "Lid", "otherTransform": "." } ],
          "children": [ { "name": "Lid" } ] } ] }
        """;

    /// <summary>
    /// Player takes its references from the included Shared. Crate is not in the include list:
    /// "template" and "spawn" each find it by name, once as the base of Crate2 and once as
    /// something to instantiate later.
    /// </summary>
    private const string Level = """
        { "include": ["Shared"],
          "objects": [
            { "name": "Player", "tag": "Kuglo", "position": [1, 2], "rotation": 30, "scale": [2, 3],
              "components": [ { "type": "SceneProbe", "speed": 2.5, "count": 3, "flag": true, "mode": "busy",
                  "offset": [0.5, -1], "target3": [1, 2, 3], "tint": "#FF000080", "optionalTint": [0, 1, 0],
                  "weights": [1, 2], "items": ["UI/Label", "Helper"], "other": "UI/Label", "otherTransform": "Helper",
                  "partner": "Helper", "spawn": "Crate", "clip": "jump" } ] },
            { "name": "Crate2", "template": "Crate", "position": [5, 0],
              "components": [ { "type": "SceneProbe", "speed": 9 } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "SceneProbe", "enabled": false } ] }
          ] }
        """;

    /// <summary>
    /// Every call writes a new folder, so a test may rewrite its files without disturbing the
    /// others; the caller must dispose it.
    /// </summary>
    private static ContentFolder Content() => new ContentFolder().Template("Shared", Shared).Template("Crate", Crate).Scene("Level", Level);

    [Fact]
    public void A_loaded_scene_has_every_value_converted_and_every_reference_wired_before_awake()
    {
        using var content = Content();
        var engine = content.Start("Level");

        var player = engine.Find("Player")!;
        Assert.Equal("Kuglo", player.Tag);
        // Two numbers for position leave z at 0, a single rotation number turns about z, and two
        // numbers for scale leave z at 1.
        Assert.Equal(new Vector3(1, 2, 0), player.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 30), player.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 3, 1), player.Transform.LocalScale);

        var probe = player.GetComponent<SceneProbe>()!;
        var label = engine.Find("UI")!.FindChild("Label")!;
        var helper = engine.Find("Helper")!;
        // The scene writes "busy" in lower case, so enum names must match without regard to case.
        Assert.Equal((2.5f, 3, true, ProbeMode.Busy), (probe.speed, probe.count, probe.flag, probe.mode));
        Assert.Equal((new Vector2(0.5f, -1), new Vector3(1, 2, 3)), (probe.offset, probe.target3));
        // The last pair of hex digits is alpha: 80 in hex is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), probe.tint);
        Assert.Equal(new Color(0, 1, 0), probe.optionalTint);
        Assert.Equal([1f, 2f], probe.weights);
        Assert.Equal([label, helper], probe.items);
        Assert.Same(label, probe.other);
        // The one path "Helper" fills fields of two types: the field's type decides whether the
        // object's Transform or its SceneProbe is stored.
        Assert.Same(helper.Transform, probe.otherTransform);
        Assert.Same(helper.GetComponent<SceneProbe>(), probe.partner);
        Assert.Equal("Crate", probe.spawn!.Name);
        Assert.Equal("jump", probe.clip!.Name);

        // Awake ran with the whole tree built and wired: included objects, the inactive label, all of it.
        Assert.True(probe.AwakeSawOther);
        Assert.True(probe.AwakeSawPartnerWired);
        // The count taken inside Awake must equal the count after the frame; a smaller one would
        // mean Awake ran while objects were still being added.
        Assert.Equal(engine.AllObjects().Count(), probe.AwakeSawObjects);
        Assert.Equal(RenderLayer.Screen, label.GetComponent<TextMesh>()!.Layer);

        var hidden = engine.Roots.Single(r => r.Name == "Hidden");
        Assert.False(hidden.ActiveSelf);
        // "active" belongs to the object and "enabled" to the component, so each is checked on its
        // own.
        Assert.False(hidden.GetComponent<SceneProbe>()!.Enabled);
    }

    [Fact]
    public void An_object_built_from_a_template_keeps_its_parts_takes_its_overrides_and_points_inside_itself()
    {
        using var content = Content();
        var engine = content.Start("Level");

        var crate = engine.Find("Crate2")!;
        var probe = crate.GetComponent<SceneProbe>()!;
        Assert.Equal("Box", crate.Tag);
        Assert.Equal(new Vector3(5, 0, 0), crate.Transform.LocalPosition);
        Assert.Equal(9f, probe.speed);
        // Crate2 lists a SceneProbe and so does its template. The two merge into one component,
        // with speed 9 replacing 1 while the references from the template stay.
        Assert.Single(crate.Components.OfType<SceneProbe>());
        // "Lid" and "." are resolved inside the new object, not against the scene or the template.
        Assert.Same(crate.FindChild("Lid"), probe.other);
        Assert.Same(crate.Transform, probe.otherTransform);
    }

    [Fact]
    public void Copies_of_a_template_share_no_arrays()
    {
        using var content = Content();
        var engine = content.Start("Level");
        var template = engine.Find("Player")!.GetComponent<SceneProbe>()!.spawn!;

        var a = engine.Instantiate(template);
        var b = engine.Instantiate(template);
        // The element is written in place, so if both copies held the same array, b would show (7,
        // 7) as well.
        a.GetComponent<SpriteRenderer>()!.Points[0] = new Vector2(7, 7);

        Assert.Equal(Vector2.Zero, b.GetComponent<SpriteRenderer>()!.Points[0]);
        Assert.Same(a.FindChild("Lid"), a.GetComponent<SceneProbe>()!.other);
        Assert.Same(b.FindChild("Lid"), b.GetComponent<SceneProbe>()!.other);
    }

    [Fact]
    public void A_reload_builds_from_the_parsed_scene_until_one_of_its_files_changes()
    {
        using var content = Content();
        var catalog = content.Catalog();
        var engine = new Engine(new EngineOptions { Scenes = catalog });
        engine.LoadScene("Level");
        engine.Frame(1 / 60f);
        // Taken after the engine has built the scene, and used below as the reference for whether
        // the catalogue parsed again.
        var parsed = catalog.LoadScene("Level");

        // What the game does to its own copy must not reach the next build of the same definition.
        engine.Find("Player")!.GetComponent<SceneProbe>()!.weights[0] = 99;
        // The scene is read again only after a reload and a frame, so Find must be called afresh
        // to get the new objects.
        engine.ReloadScene();
        engine.Frame(1 / 60f);
        Assert.Equal([1f, 2f], engine.Find("Player")!.GetComponent<SceneProbe>()!.weights);
        Assert.Same(parsed, catalog.LoadScene("Level"));

        // An included template and the scene's own file each invalidate it.
        content.Template("Shared", Shared.Replace("\"helper\"", "\"helper two\""));
        // Only the lower-case label is replaced. The object is still named "Helper", so the paths
        // from Player keep resolving.
        var afterTemplate = catalog.LoadScene("Level");
        Assert.NotSame(parsed, afterTemplate);
        engine.ReloadScene();
        engine.Frame(1 / 60f);
        Assert.Equal("helper two", engine.Find("Helper")!.GetComponent<SceneProbe>()!.label);

        // The text "speed": 2.5 occurs only in Player, so Crate2 keeps its 9.
        content.Scene("Level", Level.Replace("\"speed\": 2.5", "\"speed\": 4"));
        engine.ReloadScene();
        engine.Frame(1 / 60f);
        Assert.Equal(4f, engine.Find("Player")!.GetComponent<SceneProbe>()!.speed);
        Assert.NotSame(afterTemplate, catalog.LoadScene("Level"));
    }

    [Fact]
    public void A_template_may_name_itself()
    {
        using var content = new ContentFolder()
            .Template("Spawner", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "SceneProbe", "spawn": "Spawner" } ] } ] }""")
            .Scene("S", """{ "objects": [ { "name": "Root", "template": "Spawner" } ] }""");
        var engine = content.Start("S");
        var spawn = engine.Find("Root")!.GetComponent<SceneProbe>()!.spawn!;
        // The field holds the very template that contains it, so the reference closes on one
        // object instead of loading Spawner again without end.
        Assert.Same(spawn, spawn.Root.Components[0].Fields[0].Value);
    }

    [Fact]
    public void Includes_that_loop_are_reported()
    {
        using var content = new ContentFolder()
            .Template("A", """{ "include": ["B"], "objects": [] }""")
            .Template("B", """{ "include": ["A"], "objects": [] }""")
            .Scene("S", """{ "include": ["A"] }""");
        // S includes A, A includes B, and B includes A again. The error names B.json, where the
        // loop closes, and not the scene that started it.
        var e = Assert.Throws<ContentException>(() => content.Catalog().LoadScene("S"));
        Assert.StartsWith("B.json: include[0]: template \"A\" includes itself", e.Message);
    }
}
