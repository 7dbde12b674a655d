/*
 * Exercises LevelContext from inside a physics step of a running LevelWorld. InStep hands an
 * action to a ContextProbe behaviour, steps the world and confirms that the action ran; the tests
 * carry results out through captured variables and check them afterwards. What is covered is
 * spawning and despawning with and without 3D twins, finding the level's hubs, and the log line
 * for a missing object.
 */
using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The level context the hazards and mechanisms share, used from a behaviour in the real frame loop.</summary>
[Collection("Level")]
public class LevelContextTests
{
    /// <summary>Runs the test's action once, inside its next physics step, as a hazard would.</summary>
    private sealed class ContextProbe : Behaviour
    {
        public Action<LevelContext>? Next;

        protected internal override void FixedUpdate()
        {
            // Cleared before the call, so the action cannot run again in a later step, even if it
            // throws.
            var act = Next;
            Next = null;
            act?.Invoke(LevelContext.Of(this));
        }
    }

    private static void InStep(LevelWorld w, Action<LevelContext> act)
    {
        // Reuses the probe while the scene still has one and otherwise makes it, so InStep also
        // works after a reload.
        var probe = w.Engine.Find("Probe")?.GetComponent<ContextProbe>() ?? w.Engine.CreateObject("Probe").AddComponent<ContextProbe>();
        probe.Next = act;
        w.Step(2);
        // Without this, an action that never ran would silently skip the asserts inside it.
        Assert.Null(probe.Next);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawn_places_the_copy_and_in_the_3d_look_a_following_twin_and_despawn_removes_both(bool is3d)
    {
        using var w = LevelWorld.Start(is3d: is3d);
        var at = new Vector3(3, 2, 0);
        var content = (ContentCatalog)w.Engine.Scenes;
        var dieBall = content.LoadTemplate("DieBall");
        var dieBall3d = content.LoadTemplate("DieBall3d");
        var checkpoint = content.LoadTemplate("Checkpoint");
        var checkpoint3d = content.LoadTemplate("Checkpoint3d");
        GameObject? ball = null, post = null;
        Vector2 bodyAtSpawn = default;
        InStep(w, level =>
        {
            ball = level.Spawn(dieBall, dieBall3d, at);
            // Read in the same step as the spawn: the body itself must already be in place, not
            // just the transform.
            bodyAtSpawn = ball.GetComponent<Rigidbody2D>()!.Position;
            post = level.Spawn(checkpoint, checkpoint3d, new Vector3(6, 0, 0));
        });

        Assert.Equal(new Vector2(3, 2), bodyAtSpawn);
        // Fetched while the copies still exist, so the twins can be checked after the despawn.
        var twin = LevelContext.TwinOf(ball);
        var postTwin = LevelContext.TwinOf(post);
        if (!is3d)
        {
            Assert.Null(twin);
            Assert.Null(postTwin);
        }
        else
        {
            Assert.Equal(TwinRoot.Name, twin!.Transform.Parent!.GameObject.Name);
            Assert.Equal(new Vector3(6, 0, 0), postTwin!.Transform.Position);
            // Letting the ball fall first shows that the twin follows it, and did not merely start
            // in the same place.
            w.Step(10);
            Assert.True(ball!.Transform.Position.Y < 2f, "the copy falls");
            Assert.Equal(ball.Transform.Position, twin.Transform.Position);
        }

        InStep(w, level => { level.Despawn(ball); level.Despawn(post); });
        Assert.True(ball!.IsDestroyed && post!.IsDestroyed);
        if (is3d) Assert.True(twin!.IsDestroyed && postTwin!.IsDestroyed);
    }

    [Fact]
    public void The_context_finds_the_level_hubs_afresh_and_logs_a_missing_object_once()
    {
        using var w = LevelWorld.Start();
        InStep(w, level =>
        {
            Assert.Same(w.Controller, level.Controller);
            Assert.Same(w.Engine.Find("LevelController")!.GetComponent<AudioSource>(), level.SoundSource);
            Assert.Same(w.Engine.Find("Kuglo"), level.Ball);
            Assert.Null(level.Find("FireTrigger"));
            Assert.Null(level.Find("FireTrigger"));
        });
        // Two lookups failed above, yet one line is expected, and it opens with the name of the
        // asking behaviour.
        Assert.Single(w.Engine.Log.Recent, l => l == "ContextProbe: no object \"FireTrigger\"; it does nothing");

        // After a reload the context sees the new level's objects, not the old ones.
        var oldController = w.Controller;
        w.Engine.ReloadScene();
        w.Step();
        InStep(w, level => Assert.NotSame(oldController, level.Controller));
    }
}
