/*
 * Gives the content loader deliberately broken scenes and templates and checks the message it
 * reports for each. A test writes its JSON into a temporary ContentFolder and then takes one of
 * three ways: loading one scene through the catalog, loading it in a running engine, or calling
 * CheckAll. A load stops at a fault with a ContentException, while CheckAll returns a list of
 * messages for the whole folder. Most checks compare the full text, so a change in the loader's
 * wording has to be made here too.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

/// <summary>
/// Messages have the form file, path, reason. The path follows the JSON from the root, with indexes
/// counted from 0: objects[0].children[1].components[0].weights[1] is the second weight on the
/// first component of the first object's second child. Objects are named by index, not by name,
/// because a name is optional and several rows leave it out.
/// </summary>
public sealed class ContentErrorTests
{
    /// <summary>
    /// A whole object, placed first in the handler rows so that the button has something to aim at.
    /// That makes the button's own object objects[1] in the expected messages.
    /// </summary>
    private const string Target = """{ "name": "Target", "components": [ { "type": "ClickTarget" } ] }""";

    /// <summary>
    /// Each row is a label for the failure text, the scene's JSON and the full message expected.
    /// Numbers pass several limits in turn: 1e400 doesn't fit a double; 1e39 does, but lies beyond
    /// ±1000000; 100000 is within that, yet too far out for an outline, whose limit is ±10000. The
    /// rows for unknown keys and enum names spell out the allowed names, so adding an object key or
    /// a SceneProbe mode means updating them. An empty {} is a valid object, which is why the fault
    /// deep in the tree lies in children[1].
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "unknown component",
            """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""",
            "Bad.json: objects[0].components[0].type: unknown component \"Nope\""
        },
        {
            "unknown field",
            """{ "objects": [ { "name": "A", "components": [ { "type": "SceneProbe", "sped": 1 } ] } ] }""",
            "Bad.json: objects[0].components[0].sped: SceneProbe has no field \"sped\""
        },
        {
            "wrong type",
            """{ "objects": [ { "name": "A", "components": [ { "type": "SceneProbe", "speed": "fast" } ] } ] }""",
            "Bad.json: objects[0].components[0].speed: expected a number"
        },
        {
            "wrong type deep in the tree",
            """{ "objects": [ { "name": "A", "children": [ {}, { "components": [ { "type": "SceneProbe", "weights": [1, "x"] } ] } ] } ] }""",
            "Bad.json: objects[0].children[1].components[0].weights[1]: expected a number"
        },
        {
            "whole number wanted",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "count": 2.5 } ] } ] }""",
            "Bad.json: objects[0].components[0].count: expected a whole number"
        },
        {
            "unknown enum name",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "mode": "Asleep" } ] } ] }""",
            "Bad.json: objects[0].components[0].mode: expected one of Idle, Busy"
        },
        {
            "unknown object key",
            """{ "objects": [ { "name": "A", "positon": [1, 2] } ] }""",
            "Bad.json: objects[0].positon: unknown key; an object has name, tag, active, position, rotation, scale, survivesSceneLoads, template, components, children, twin3d"
        },
        {
            "missing reference",
            """{ "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "SceneProbe", "other": "A/Missing" } ] } ] }""",
            "Bad.json: objects[1].components[0].other: no object at path \"A/Missing\""
        },
        {
            "reference to an object without the component",
            """{ "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "SceneProbe", "partner": "A" } ] } ] }""",
            "Bad.json: objects[1].components[0].partner: object \"A\" has no SceneProbe"
        },
        {
            "missing reference in a list",
            """{ "objects": [ { "name": "A", "components": [ { "type": "SceneProbe", "items": ["A", "Gone"] } ] } ] }""",
            "Bad.json: objects[0].components[0].items[1]: no object at path \"Gone\""
        },
        {
            "missing template for an object",
            """{ "objects": [ { "name": "A", "template": "Ghost" } ] }""",
            "Bad.json: objects[0].template: no template \"Ghost\""
        },
        {
            "missing template for a field",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "spawn": "Ghost" } ] } ] }""",
            "Bad.json: objects[0].components[0].spawn: no template \"Ghost\""
        },
        {
            "missing included template",
            """{ "include": ["Ghost"], "objects": [] }""",
            "Bad.json: include[0]: no template \"Ghost\""
        },
        {
            "missing audio clip",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "clip": "boom" } ] } ] }""",
            "Bad.json: objects[0].components[0].clip: no audio clip \"boom\""
        },
        {
            "unknown handler",
            "{ \"objects\": [ " + Target + """, { "name": "B", "components": [ { "type": "Button", "target": "Target", "handler": "OnNopeClick" } ] } ] }""",
            "Bad.json: objects[1].components[0].handler: no behaviour on \"Target\" has a public method OnNopeClick() or OnNopeClick(GameObject)"
        },
        {
            "handler of another shape",
            "{ \"objects\": [ " + Target + """, { "name": "B", "components": [ { "type": "Button", "target": "Target", "handler": "OnCount" } ] } ] }""",
            "Bad.json: objects[1].components[0].handler: ClickTarget.OnCount takes (Int32); a button handler takes nothing or one GameObject"
        },
        {
            "unknown field of a struct",
            """{ "objects": [ { "components": [ { "type": "Rigidbody2D" }, { "type": "HingeJoint2D", "motor": { "speed": 90 } } ] } ] }""",
            "Bad.json: objects[0].components[1].motor.speed: JointMotor2D has no field \"speed\""
        },
        {
            "wrong type inside a struct",
            """{ "objects": [ { "components": [ { "type": "SliderJoint2D", "limits": { "min": 0, "max": "top" } } ] } ] }""",
            "Bad.json: objects[0].components[0].limits.max: expected a number"
        },
        {
            "a struct written as a number",
            """{ "objects": [ { "components": [ { "type": "SliderJoint2D", "limits": 2 } ] } ] }""",
            "Bad.json: objects[0].components[0].limits: expected an object (JointTranslationLimits2D)"
        },
        {
            "fault inside an included template names the template file",
            """{ "include": ["Broken"], "objects": [] }""",
            "Broken.json: objects[0].components[0].speed: expected a number"
        },
        // Numbers a body cannot stand at: a float overflows or the physics turns to NaN.
        {
            "a position beyond any level",
            """{ "objects": [ { "name": "A", "position": [1e39, 0] } ] }""",
            "Bad.json: objects[0].position[0]: 1e39 is out of range (a scene's numbers lie within ±1000000)"
        },
        {
            "a number beyond a double",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "speed": 1e400 } ] } ] }""",
            "Bad.json: objects[0].components[0].speed: 1e400 is not a finite number"
        },
        {
            "a rotation beyond any level",
            """{ "objects": [ { "rotation": -2e9 } ] }""",
            "Bad.json: objects[0].rotation: -2e9 is out of range (a scene's numbers lie within ±1000000)"
        },
        {
            "a huge number in a list",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "weights": [1, 1e39] } ] } ] }""",
            "Bad.json: objects[0].components[0].weights[1]: 1e39 is out of range (a scene's numbers lie within ±1000000)"
        },
        // Names stay inside the content folder.
        {
            "a template name climbing out of the folder",
            """{ "objects": [ { "name": "A", "template": "../../outside/Evil" } ] }""",
            "Bad.json: objects[0].template: \"../../outside/Evil\" is not a template name (a file name under templates, without folders)"
        },
        {
            "an absolute include",
            """{ "include": ["/etc/Evil"], "objects": [] }""",
            "Bad.json: include[0]: \"/etc/Evil\" is not a template name (a file name under templates, without folders)"
        },
        {
            "a template field naming another folder",
            """{ "objects": [ { "components": [ { "type": "SceneProbe", "spawn": "../scenes/Bad" } ] } ] }""",
            "Bad.json: objects[0].components[0].spawn: \"../scenes/Bad\" is not a template name (a file name under templates, without folders)"
        },
        // Outlines the physics splitter hangs or overflows its stack on, stopped before it sees them.
        {
            "an outline with a point far beyond the rest",
            """{ "objects": [ { "components": [ { "type": "PolygonCollider2D", "points": [[92, -14], [2147483647, -14], [97, 0.3], [92, 0.3]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points[1][0]: 2147483647 is out of range (a scene's numbers lie within ±1000000)"
        },
        {
            "an outline far out but inside the number range",
            """{ "objects": [ { "components": [ { "type": "PolygonCollider2D", "points": [[92, -14], [100000, -14], [97, 0.3], [92, 0.3]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points: point 1 (100000, -14) lies outside ±10000"
        },
        {
            "an outline that crosses itself",
            """{ "objects": [ { "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [2, 2], [2, 0], [0, 2]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points: the outline crosses itself (edge 0–1 meets edge 2–3)"
        },
        {
            "a flat outline",
            """{ "objects": [ { "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [1, 0], [2, 0]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points: the outline encloses no area"
        },
        {
            "an outline repeating a point",
            """{ "objects": [ { "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [1, 0], [1, 0], [1, 1]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points: points 1 and 2 are the same point"
        },
        {
            "a sprite outline of two points",
            """{ "objects": [ { "components": [ { "type": "SpriteRenderer", "shape": "Polygon", "points": [[0, 0], [1, 0]] } ] } ] }""",
            "Bad.json: objects[0].components[0].points: an outline needs at least 3 points, not 2"
        },
        {
            "templates built from each other",
            """{ "objects": [ { "name": "A", "template": "LoopA" } ] }""",
            "LoopB.json: objects[0].template: template \"LoopA\" is built from itself: cycle LoopA → LoopB → LoopA"
        },
    };

    /// <summary>
    /// Runs once per row with a fresh content folder. A row should hold a single fault: the load
    /// stops at the first one it meets, so a second would either hide the one meant or never be
    /// seen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_stops_the_load_with_one_message_naming_file_and_place(string fault, string json, string expected)
    {
        // The three templates are written for every row, though few rows name them. The others
        // still get their own Bad.json message, so a faulty template that a scene doesn't use
        // doesn't disturb its load. Broken gives a number field the value true. LoopA and LoopB
        // are built from each other: the scene asks for LoopA, that asks for LoopB, and LoopB's
        // request for LoopA closes the circle, which is why the message names LoopB.json and not
        // the scene.
        using var content = new ContentFolder()
            .Template("Broken", """{ "objects": [ { "components": [ { "type": "SceneProbe", "speed": true } ] } ] }""")
            .Template("LoopA", """{ "objects": [ { "name": "A", "template": "LoopB" } ] }""")
            .Template("LoopB", """{ "objects": [ { "name": "B", "template": "LoopA" } ] }""")
            .Scene("Bad", json);
        // Loads through the catalog alone, without an engine, so the exception comes straight from
        // reading the files.
        var e = Assert.Throws<ContentException>(() => content.Catalog().LoadScene("Bad"));
        // Compares by hand instead of with Assert.Equal, so that the failure text can carry the
        // row's label and show both messages in full, one above the other.
        Assert.True(expected == e.Message, $"{fault}:\n expected {expected}\n   actual {e.Message}");
    }

    [Fact]
    public void Malformed_json_names_the_file_and_the_line()
    {
        using var content = new ContentFolder().Scene("Bad", "{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"B\" }\n  ]\n}");
        var e = Assert.Throws<ContentException>(() => content.Catalog().LoadScene("Bad"));
        // The column is left out of the check, since it depends on where the JSON parser notices
        // the missing comma.
        Assert.StartsWith("Bad.json: line 3, position ", e.Message);
        Assert.Contains("malformed JSON", e.Message);
    }

    [Fact]
    public void A_broken_scene_leaves_the_running_one_in_place()
    {
        using var content = new ContentFolder()
            .Scene("Good", """{ "objects": [ { "name": "Keeper" } ] }""")
            .Scene("Bad", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""");
        var engine = content.Start("Good");
        // This only asks for the scene; nothing is read or reported yet.
        engine.LoadScene("Bad");
        // The load takes place inside the frame, so the exception reaches whoever runs the frame,
        // not the caller of LoadScene.
        Assert.Throws<ContentException>(() => engine.Frame(1 / 60f));
        // Keeper can only survive if the new scene is read in full before the old one is taken
        // down. Unloading first would leave the engine with no scene after a fault.
        Assert.NotNull(engine.Find("Keeper"));
    }

    [Fact]
    public void Check_all_reports_each_broken_file_once()
    {
        // No scene uses Loose, so it can be reported only if CheckAll goes through the template
        // files as well as the scenes. Its fault is a number where the flag field wants true or
        // false.
        using var content = new ContentFolder()
            .Scene("Good", """{ "objects": [ { "name": "A" } ] }""")
            .Scene("Bad", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""")
            .Template("Loose", """{ "objects": [ { "components": [ { "type": "SceneProbe", "flag": 1 } ] } ] }""");
        // The lists must match in order too: the scene's message comes before the template's. Good
        // adds no entry, and neither fault keeps the other from being reported.
        Assert.Equal(
            ["Bad.json: objects[0].components[0].type: unknown component \"Nope\"", "Loose.json: objects[0].components[0].flag: expected true or false"],
            content.Catalog().CheckAll());
    }

    [Fact]
    public void Check_all_reports_solids_thinner_than_the_thinnest_solid_but_not_triggers_or_moving_bodies()
    {
        // The end shared by every message below. It spells out 0.4, so a change to
        // PhysicsWorld.ThinnestSolid has to be repeated here, and the sizes in the scene chosen
        // anew around it.
        const string limit = "; solids must be at least 0.4 thick (PhysicsWorld.ThinnestSolid) or fast bodies pass through them";
        // The objects sit on both sides of the limit. ThinBox, Sliver and Rail are plainly too
        // thin. Plank is 1 high, but its parent's scale of 0.3 makes it 0.3, and it is checked
        // although it is disabled. Slab is exactly 0.4, which is still allowed. Zone is a trigger,
        // so nothing needs to be stopped by it. Pebble is 0.1 across but moves with its own body.
        // Lift also has a body, a kinematic one, and that doesn't excuse it.
        using var content = new ContentFolder().Scene("Walls", """
            { "objects": [
              { "name": "ThinBox", "components": [ { "type": "BoxCollider2D", "size": [5, 0.2] } ] },
              { "name": "Squashed", "scale": [2, 0.3], "children": [
                { "name": "Plank", "components": [ { "type": "BoxCollider2D", "size": [4, 1], "enabled": false } ] } ] },
              { "name": "Sliver", "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [6, 0], [6, 0.25]] } ] },
              { "name": "Rail", "components": [ { "type": "EdgeCollider2D", "points": [[0, 0], [3, 0]] } ] },
              { "name": "Slab", "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [6, 0], [6, 0.4], [0, 0.4]] } ] },
              { "name": "Zone", "components": [ { "type": "BoxCollider2D", "size": [5, 0.1], "isTrigger": true } ] },
              { "name": "Pebble", "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.05 } ] },
              { "name": "Lift", "components": [ { "type": "Rigidbody2D", "bodyType": "Kinematic" }, { "type": "BoxCollider2D", "size": [2, 0.3] } ] } ] }
            """);
        // The order follows the scene, and objects 4, 5 and 6 (Slab, Zone and Pebble) are missing
        // because they pass. Plank appears under its parent as objects[1].children[0]. Lift's
        // message points to components[1], the collider, since its body is components[0]. The
        // thickness reported is the smaller measure after scaling: 0.2 for a box of 5 × 0.2, 0.3
        // for a plank of 8 × 0.3.
        Assert.Equal(
            [
                "Walls.json: objects[0].components[0]: a solid 0.2 units thick" + limit,
                "Walls.json: objects[1].children[0].components[0]: a solid 0.3 units thick" + limit,
                "Walls.json: objects[2].components[0]: a solid 0.25 units thick" + limit,
                "Walls.json: objects[3].components[0]: an edge chain has no thickness" + limit,
                "Walls.json: objects[7].components[1]: a solid 0.3 units thick" + limit,
            ],
            content.Catalog().CheckAll());
    }
}
