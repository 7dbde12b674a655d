/*
 * Builds a pendulum scene from definition objects in code, loads it through an in-memory source
 * and checks that bodies, colliders and joints find one another. Component<T> makes one
 * component's definition, Pendulum puts them together, and the test loads, runs, switches on a
 * hidden child and reloads. The order matters at the end: the collider count is taken with the
 * child switched on and compared after the reload.
 */
using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class SceneBuildTests
{
    private static ComponentDefinition Component<T>(params (string Name, object Value)[] fields)
    {
        var def = new ComponentDefinition(typeof(T));
        // Each name must match a public property of T exactly, since GetProperty is case-sensitive
        // and returns null for a name it can't find. The last argument labels the field, for
        // example "Rigidbody2D.Mass".
        foreach (var (name, value) in fields)
            def.Fields.Add(new FieldValue(typeof(T).GetProperty(name)!, value, $"{typeof(T).Name}.{name}"));
        return def;
    }

    private static SceneDefinition Pendulum()
    {
        var scene = new SceneDefinition("Pendulum");
        // Components in an awkward order on purpose: the collider before its body, the joint
        // before the body it drives, and the joint naming its partner by path.
        var post = new ObjectDefinition { Name = "Post", Position = new Vector3(0, 3, 0) };
        post.Components.Add(Component<BoxCollider2D>(("Size", new Vector2(0.2f, 0.2f))));
        post.Components.Add(Component<Rigidbody2D>(("BodyType", RigidbodyType2D.Static)));
        var bob = new ObjectDefinition { Name = "Bob", Position = new Vector3(1, 3, 0) };
        // The anchor is in Bob's own space: (1, 3) + (-1, 0) is (0, 3), the post's centre, which
        // gives an arm 1 unit long.
        bob.Components.Add(Component<HingeJoint2D>(("ConnectedBody", new ObjectReference("Post")), ("Anchor", new Vector2(-1, 0))));
        bob.Components.Add(Component<Rigidbody2D>(("Mass", 2f)));
        // Has no body of its own, so once active its collider must join Bob's.
        var hidden = new ObjectDefinition { Name = "Weight", Position = new Vector3(0, -0.3f, 0), Active = false };
        hidden.Components.Add(Component<CircleCollider2D>(("Radius", 0.2f)));
        bob.Children.Add(hidden);
        bob.Components.Add(Component<CircleCollider2D>(("Radius", 0.2f)));
        scene.Objects.Add(post);
        scene.Objects.Add(bob);
        return scene;
    }

    [Fact]
    public void A_scene_built_from_definitions_wires_bodies_colliders_and_joints_whatever_the_order()
    {
        var engine = new Engine(new EngineOptions { Scenes = new InMemorySceneSource().Add("Pendulum", Pendulum) });
        // The load is carried out by a later frame, so objects can be looked up only after Run.
        engine.LoadScene("Pendulum");
        Run(engine, 90);

        var post = engine.Find("Post")!;
        var bob = engine.Find("Bob")!;
        var postBody = post.GetComponent<Rigidbody2D>()!;
        var bobBody = bob.GetComponent<Rigidbody2D>()!;
        Assert.Same(postBody, post.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
        Assert.True(bob.GetComponent<HingeJoint2D>()!.IsInWorld);
        // The mass is the 2 from the definition, not one worked out from the circle's area.
        Assert.Equal(2f, bobBody.Body!.Mass, 4);
        // The hinge must keep the arm's length of 1 while Bob swings.
        Assert.Equal(1f, Vector2.Distance(bobBody.Position, postBody.Position), 2);
        Assert.True(bobBody.Position.Y < 2.5f, "swung down");
        // The inactive child stays out of the world until it is switched on.
        var weight = bob.FindChild("Weight")!.GetComponent<CircleCollider2D>()!;
        Assert.False(weight.IsInWorld);
        weight.GameObject.SetActive(true);
        Assert.Same(bobBody, weight.AttachedRigidbody);

        // A reload tears the old bodies out of the Aether world before building the new ones.
        Assert.Equal(2, engine.Physics.AetherWorld.BodyList.Count);
        // Counted while Weight is switched on, so it is included.
        var colliders = engine.Physics.ColliderCount;
        engine.ReloadScene();
        Run(engine, 5);
        Assert.Equal(2, engine.Physics.BodyCount);
        // Bodies left over from before the reload would raise this above 2.
        Assert.Equal(2, engine.Physics.AetherWorld.BodyList.Count);
        // The reload brings Weight back inactive, as defined, so there is one collider fewer.
        Assert.Equal(colliders - 1, engine.Physics.ColliderCount);
    }
}
