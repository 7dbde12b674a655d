/*
 * Checks how a "twin3d" entry on a 2D object becomes a 3D mesh object under a root named "3d".
 * Most tests load a JSON scene with LoadScene or a started engine, then look up the twin by path
 * and compare its mesh and transform with the 2D source. A follower, when configured, is a
 * component put on the 2D object with one field pointing at its twin. TwinFollowDetectionTests
 * skips the files and runs the generator on definitions built in code, to see when that follower
 * is added.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

public sealed class TwinTests
{
    /// <summary>
    /// Names the component type to add and, as text, the field that receives the twin, so renaming
    /// that field on TwinFollow means changing this string too.
    /// </summary>
    private static readonly TwinFollowerOptions Follower = new(typeof(TwinFollow), "proxy3d");

    /// <summary>
    /// Ground sits under a moved parent and is itself turned and scaled, Ball asks to be followed,
    /// and Ramp gives its points clockwise, names its own twin and leaves out the kind.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "World", "position": [1, 0], "children": [
                { "name": "Ground", "position": [3, 1], "rotation": 10, "scale": [2, 1],
                  "components": [ { "type": "SpriteRenderer", "size": [4, 0.5], "color": "#336633" } ],
                  "twin3d": { "kind": "extrude", "depth": 2 } } ] },
            { "name": "Ball", "position": [0, 5],
              "components": [ { "type": "SpriteRenderer", "shape": "Circle", "size": [0.41, 0.41] } ],
              "twin3d": { "kind": "sphere", "color": "#FFCC00", "follow": true } },
            { "name": "Ramp", "components": [ { "type": "SpriteRenderer", "shape": "Polygon", "points": [[0, 0], [0, 1], [2, 0]] } ],
              "twin3d": { "name": "RampModel" } }
        ] }
        """;

    [Fact]
    public void Twins_stand_under_the_3d_root_shaped_from_the_2d_outline_at_the_world_position()
    {
        using var content = new ContentFolder().Scene("Twins", Scene);
        var engine = content.Start("Twins", Follower);
        var root = engine.Find("/3d")!;

        var ground = root.FindChild("Ground3d")!;
        var groundMesh = ground.GetComponent<Mesh3D>()!;
        Assert.Equal(MeshKind.Extrude, groundMesh.Kind);
        Assert.Equal(2f, groundMesh.Depth);
        // The 4 × 0.5 sprite gives corners at ±2 and ±0.25, before scaling. The object's scale
        // goes on the twin's transform instead, so applying it to the points as well would count
        // it twice.
        Assert.Equal([new(-2, -0.25f), new(2, -0.25f), new(2, 0.25f), new(-2, 0.25f)], groundMesh.Points);
        Assert.Equal(Color.Parse("#336633"), groundMesh.Color);
        // World positions are compared, as the twin does not stand under World: (1, 0) + (3, 1)
        // puts both at (4, 1).
        Assert.Equal(engine.Find("World/Ground")!.Transform.Position, ground.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 10), ground.Transform.LocalEulerAngles);
        // The 2D scale has no z, so z stays 1 and the extrusion keeps its depth of 2.
        Assert.Equal(new Vector3(2, 1, 1), ground.Transform.LocalScale);

        var ball = root.FindChild("Ball3d")!.GetComponent<Mesh3D>()!;
        // The radius is half the sprite's size, 0.41 / 2. The entry's own colour wins here, while
        // Ground, whose entry has none, took the colour of its sprite.
        Assert.Equal((MeshKind.Sphere, 0.205f, Color.Parse("#FFCC00")), (ball.Kind, ball.Radius, ball.Color));

        // A polygon given clockwise is turned round: extrusions are wound counter-clockwise.
        var ramp = root.FindChild("RampModel")!.GetComponent<Mesh3D>()!;
        Assert.Equal([new(2, 0), new(0, 1), new(0, 0)], ramp.Points);
    }

    [Fact]
    public void Only_objects_that_move_get_the_follower_wired_to_their_twin()
    {
        using var content = new ContentFolder().Scene("Twins", Scene);
        var engine = content.Start("Twins", Follower);

        // The field must hold the very object in the scene, not an equal one, or moving it would
        // not move the twin that is drawn.
        Assert.Same(engine.Find("/3d/Ball3d"), engine.Find("Ball")!.GetComponent<TwinFollow>()!.proxy3d);
        Assert.Null(engine.Find("World/Ground")!.GetComponent<TwinFollow>());
        Assert.Null(engine.Find("Ramp")!.GetComponent<TwinFollow>());
    }

    [Fact]
    public void Without_a_follower_configured_twins_are_still_made()
    {
        // Ball still says "follow": true here. With no follower type to add, that request is
        // passed over and does not stop the load.
        using var content = new ContentFolder().Scene("Twins", Scene);
        var engine = content.Start("Twins");
        Assert.NotNull(engine.Find("/3d/Ball3d"));
        Assert.Null(engine.Find("Ball")!.GetComponent<TwinFollow>());
    }

    [Fact]
    public void An_existing_3d_root_receives_the_twins_and_names_stay_unique()
    {
        // The root lies at z = 1 and already has a child with the name the twin would get, so this
        // covers both a shifted root and a name clash.
        using var content = new ContentFolder().Scene("Twins", """
            { "objects": [
                { "name": "3d", "position": [0, 0, 1], "children": [ { "name": "Box3d" } ] },
                { "name": "Box", "position": [2, 2], "components": [ { "type": "SlicedSprite", "size": [1, 2] } ], "twin3d": { "kind": "box" } }
            ] }
            """);
        var engine = content.Start("Twins");
        var roots = engine.Roots.Where(r => r.Name == "3d").ToList();
        Assert.Single(roots);
        // The taken name gets a number, starting at 2. The 1 × 2 sprite becomes a box with a depth
        // of 1, and the twin keeps the world position of its source although its root is shifted
        // by 1 in z.
        var twin = roots[0].FindChild("Box3d_2")!;
        Assert.Equal(new Vector3(1, 2, 1), twin.GetComponent<Mesh3D>()!.Size);
        Assert.Equal(new Vector3(2, 2, 0), twin.Transform.Position);
    }

    /// <summary>
    /// The whole message is compared, so the file name, the path to the faulty entry and the list
    /// of accepted values are all part of what a scene's author can rely on. Adding a mesh kind
    /// changes the second text.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Empty", "twin3d": { "kind": "extrude" } } ] }""",
        "Bad.json: objects[0].twin3d: the object has no 2D shape to extrude (a sprite or a collider with a size, radius or points)")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer" } ], "twin3d": { "kind": "cone" } } ] }""",
        "Bad.json: objects[0].twin3d.kind: expected one of Extrude, Sphere, Box, Cylinder, Model")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpriteRenderer" } ], "twin3d": { "deep": 1 } } ] }""",
        "Bad.json: objects[0].twin3d.deep: a 3D twin has follow, name and the fields of Mesh3D, not \"deep\"")]
    public void A_twin_that_cannot_be_made_stops_the_load(string json, string expected)
    {
        using var content = new ContentFolder().Scene("Bad", json);
        Assert.Equal(expected, Assert.Throws<ContentException>(() => content.Catalog().LoadScene("Bad")).Message);
    }
}

public sealed class TwinFollowDetectionTests
{
    /// <summary>
    /// Declared by the test, so the generator cannot refer to this type in its own code and has to
    /// recognise a static body from the value it finds.
    /// </summary>
    public enum BodyKind { Dynamic, Kinematic, Static }

    /// <summary>
    /// Stands in for the physics bridge's body, found only by its class name. Nested, so the
    /// loader never offers it to scene files and it cannot clash with the real one.
    /// </summary>
    public static class Physics
    {
        public sealed class Rigidbody2D : Component
        {
            public BodyKind BodyType { get; set; } = BodyKind.Dynamic;
        }
    }

    /// <summary>
    /// The entry's own "follow" wins both ways: true makes even a static body's twin follow, false
    /// keeps a dynamic one still. With no answer there, the body decides, and one whose definition
    /// sets no type counts as moving.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(BodyKind.Kinematic, null, true)]
    [InlineData(BodyKind.Static, null, false)]
    [InlineData(BodyKind.Static, true, true)]
    [InlineData(BodyKind.Dynamic, false, false)]
    public void A_body_that_is_not_static_makes_the_twin_follow_unless_the_entry_says(BodyKind? body, bool? follow, bool follows)
    {
        var obj = new ObjectDefinition { Name = "Crate", Twin = new TwinRequest("test") { Follow = follow } };
        obj.Components.Add(new ComponentDefinition(typeof(SpriteRenderer)));
        var rigidbody = new ComponentDefinition(typeof(Physics.Rigidbody2D));
        // A null body leaves the field out altogether, as a scene file that never mentions it
        // would.
        if (body is { } kind) rigidbody.Fields.Add(new FieldValue(typeof(Physics.Rigidbody2D).GetProperty("BodyType")!, kind, "test"));
        obj.Components.Add(rigidbody);
        var tops = new List<ObjectDefinition> { obj };

        // Generate works on the list in place: the follower it decides on appears among the
        // components of obj itself.
        new TwinGenerator(new SceneLoaderOptions { TwinFollower = new(typeof(TwinFollow), "proxy3d") }).Generate(tops);

        var follower = obj.Components.SingleOrDefault(c => c.Type == typeof(TwinFollow));
        Assert.Equal(follows, follower != null);
        // At this stage nothing has been created yet, so the follower's only field holds the path
        // of the twin and not an object.
        if (follower != null) Assert.Equal(new ObjectReference("3d/Crate3d"), follower.Fields.Single().Value);
    }
}
