using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

public sealed class ContentErrorTests
{
    private const string Target = """{ "name": "Target", "components": [ { "type": "ClickTarget" } ] }""";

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
            "Bad.json: objects[1].components[0].handler: no behaviour on \"Target\" has a public method OnNopeClick()"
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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fault_stops_the_load_with_one_message_naming_file_and_place(string fault, string json, string expected)
    {
        using var content = new ContentFolder()
            .Template("Broken", """{ "objects": [ { "components": [ { "type": "SceneProbe", "speed": true } ] } ] }""")
            .Scene("Bad", json);
        var e = Assert.Throws<ContentException>(() => content.Catalog().LoadScene("Bad"));
        Assert.True(expected == e.Message, $"{fault}:\n expected {expected}\n   actual {e.Message}");
    }

    [Fact]
    public void Malformed_json_names_the_file_and_the_line()
    {
        using var content = new ContentFolder().Scene("Bad", "{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"B\" }\n  ]\n}");
        var e = Assert.Throws<ContentException>(() => content.Catalog().LoadScene("Bad"));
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
        engine.LoadScene("Bad");
        Assert.Throws<ContentException>(() => engine.Frame(1 / 60f));
        Assert.NotNull(engine.Find("Keeper"));
    }

    [Fact]
    public void Check_all_reports_each_broken_file_once()
    {
        using var content = new ContentFolder()
            .Scene("Good", """{ "objects": [ { "name": "A" } ] }""")
            .Scene("Bad", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""")
            .Template("Loose", """{ "objects": [ { "components": [ { "type": "SceneProbe", "flag": 1 } ] } ] }""");
        Assert.Equal(
            ["Bad.json: objects[0].components[0].type: unknown component \"Nope\"", "Loose.json: objects[0].components[0].flag: expected true or false"],
            content.Catalog().CheckAll());
    }
}
