/*
 * Plays the cannon in a stepped level and checks its two independent triggers. The ball entering
 * FireTrigger closes the door and starts a 3.75 s wait, after which the shot sets the ball's
 * velocity from the pick-ups collected and the barrel's angle. FuseTrigger opens the door, hides
 * the fuse and later starts a looping sound. Cannon builds the scene for all tests, and many
 * checks are tied to exact step counts, so moving an object or changing a delay can shift them.
 */
using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

/// <summary>The cannon: fuse, pick-ups, the barrel's timeline and the shot, through the frame loop.</summary>
[Collection("Level")]
public class CannonTests
{
    /// <summary>
    /// A cannon around the ball's start: <paramref name="pickUps"/> pick-ups and the barrel's
    /// trigger where the ball lands, the fuse a little to the right.
    /// </summary>
    private static LevelScene Cannon(int pickUps, float barrelDegrees)
    {
        var scene = new LevelScene();
        // The door's collider starts disabled, so finding it enabled later shows that FireTrigger
        // closed it.
        scene.Extra.Add($$"""
            { "name": "CannonBarrel", "position": [0, 0.5], "rotation": {{F(barrelDegrees)}}, "children": [
              { "name": "Door", "position": [-3, 0], "components": [ { "type": "BoxCollider2D", "size": [0.4, 1], "enabled": false } ] } ] }
            """);
        // The two materials differ in friction, 0 and 0.6, which lets the test tell from the
        // ball's collider which one is on it.
        scene.With("FireTrigger", 0, 0.3f, Trigger(1, 0.6f), """
            { "type": "FireTrigger", "cannonFireClip": "cannon",
              "smoothMaterial": { "friction": 0, "bounciness": 0 }, "kugloPhysicsMaterisl": { "friction": 0.6 } }
            """);
        // All pick-ups share one spot, so the falling ball takes them together, before the shot is
        // worked out.
        for (var i = 0; i < pickUps; i++) scene.With("Ammo" + i, 0, 0.5f, Trigger(1, 1), """{ "type": "Ammo" }""");
        scene.With("Fuse", 6, 1, """{ "type": "ParticleSystem" }""");
        scene.With("SmokeAnimatedSprite", 0, 1, """{ "type": "AnimatedSprite", "shape": "Circle", "clips": [ { "name": "smokepuff", "fps": 10, "frames": [ {}, {} ] } ] }""");
        scene.Extra.Add("""
            { "name": "FuseTrigger", "position": [6, 0.5], "components": [
                { "type": "BoxCollider2D", "isTrigger": true, "size": [1, 1] }, { "type": "SpriteRenderer" },
                { "type": "FuseTrigger", "activateClip": "fuselit", "fuseClip": "fuse", "proxy3d": "3d/Fuse3dLook" } ],
              "children": [ { "name": "Glow", "components": [ { "type": "SpriteRenderer" } ] } ] }
            """);
        scene.Extra3d.Add("""{ "name": "Fuse3dLook", "position": [6, 0.5], "components": [ { "type": "Mesh3D" } ] }""");
        scene.Extra3d.Add("""{ "name": "Fuse3d", "position": [6, 1], "components": [ { "type": "ParticleSystem" } ] }""");
        return scene;
    }

    /// <summary>
    /// The sine of half the angle, which is the z part of a quaternion turned about z. For 90
    /// degrees it is 0.707; taken as radians, its cosine is 0.760 and its sine 0.650, so three
    /// pick-ups give 0.760 * 5.4 + 3 = 7.1 across and 0.650 * 5.4 + 3 = 6.5 up.
    /// </summary>
    private static float Q(float degrees) => MathF.Sin(degrees * MathF.PI / 360f);

    // Pick-ups, the barrel's angle, and the impulse (1 kg ball: the velocity) the shot must give.
    public static TheoryData<int, float, float, float> Shots => new()
    {
        { 0, 0f, 3f, 3f },
        { 0, 60f, 3f, 3f },
        { 2, 0f, 1.8f * 2 + 3, 3f },
        { 5, 0f, 1.8f * 5 + 3, 3f },
        // q = sin 45° used as radians: not a vertical shot.
        { 3, 90f, MathF.Cos(Q(90)) * 1.8f * 3 + 3, MathF.Sin(Q(90)) * 1.8f * 3 + 3 },
        { 4, -45f, MathF.Cos(Q(-45)) * 1.8f * 4 + 3, MathF.Sin(Q(-45)) * 1.8f * 4 + 3 },
    };

    /// <summary>
    /// The angle acts only on the pick-ups' share of the impulse: with none, 0 and 60 degrees both
    /// give (3, 3). At -45 degrees that share points down and leaves only about 0.31 of the upward
    /// 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void The_shot_comes_3_75_s_after_the_ball_enters_with_an_impulse_that_grows_with_the_pick_ups(int pickUps, float barrel, float ix, float iy)
    {
        using var w = LevelWorld.Start(Cannon(pickUps, barrel));
        var ball = w.Engine.Find("Kuglo")!.GetComponent<Rigidbody2D>()!;
        var fire = w.Engine.Find("FireTrigger")!.GetComponent<FireTrigger>()!;
        var circle = ball.GetComponent<CircleCollider2D>()!;
        var door = w.Engine.Find("CannonBarrel/Door")!.GetComponent<Collider2D>()!;
        var smoke = w.Engine.Find("SmokeAnimatedSprite")!.GetComponent<AnimatedSprite>()!;
        // The scene does not disable the smoke sprite, so this shows it was switched off during
        // start-up, before the shot needs it.
        Assert.False(smoke.Enabled);

        // The ball drops into the pick-ups and the barrel's trigger together.
        double entered = -1;
        // Game time stands at the frame's start during its physics, where the ball enters.
        while (entered < 0 && w.Engine.Time.Time < 2)
        {
            var at = w.Engine.Time.Time;
            w.Step();
            // FireTrigger disables its own collider when the ball enters, which serves as the sign
            // of entry. If that does not happen within 2 s the loop ends and the door check below
            // fails.
            if (!fire.GetComponent<Collider2D>()!.Enabled) entered = at;
        }
        Assert.Equal(pickUps, fire.ammoCollected);
        Assert.True(door.Enabled, "the door closes behind the ball");

        // Requires silence on every frame before the shot. The 1e-6 absorbs rounding in the summed
        // frame times, so the loop doesn't run one frame too far.
        while (w.Engine.Time.Time < entered + 3.75 - 1e-6) { Assert.Equal(0, w.Started("cannon")); w.Step(); }
        // The frame of the shot: scheduled calls run after its physics, so this is the impulse alone.
        Assert.Equal(1, w.Started("cannon"));
        Assert.Equal(ix, ball.Velocity.X, 2);
        Assert.Equal(iy, ball.Velocity.Y, 2);
        Assert.Equal(0f, ball.AngularVelocity);
        Assert.True(smoke.Enabled && smoke.IsPlaying && smoke.CurrentClip!.Name == "smokepuff");
        Assert.Equal(0f, circle.Material!.Friction);

        // Four steps after the shot the ball is still smooth, and by the sixth it has its normal
        // friction back.
        w.Step(4);
        Assert.Equal(0f, circle.Material!.Friction);
        w.Step(2);
        Assert.Equal(0.6f, circle.Material!.Friction, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lighting_the_fuse_opens_the_door_hides_the_fuse_and_starts_the_burning_sound_later(bool is3d)
    {
        using var w = LevelWorld.Start(Cannon(0, 0), is3d: is3d);
        // Both 3D objects are looked up before the fuse is lit, because the look may be destroyed
        // and the test needs the reference to ask it.
        var look = w.Engine.AllObjects().Single(o => o.Name == "Fuse3dLook");
        var sparks3d = w.Engine.AllObjects().Single(o => o.Name == "Fuse3d").GetComponent<ParticleSystem>()!;
        var door = w.Engine.Find("CannonBarrel/Door")!.GetComponent<Collider2D>()!;
        // The scene leaves the door disabled. Enabling it by hand gives the later False check
        // something to prove.
        door.Enabled = true;
        var fuse = w.Engine.Find("FuseTrigger")!;
        var source = w.Engine.Find("LevelController")!.GetComponent<AudioSource>()!;

        // Puts the ball straight into the fuse's trigger, away from the barrel, so FireTrigger
        // plays no part here.
        w.Engine.Find("Kuglo")!.Transform.Position = new Vector3(6, 0.4f, 0);
        w.Step(2);

        Assert.Equal(1, w.Started("fuselit"));
        Assert.True(w.Engine.Find("Fuse")!.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.False(door.Enabled);
        Assert.False(fuse.GetComponent<Collider2D>()!.Enabled);
        Assert.False(fuse.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(fuse.FindChild("Glow")!.GetComponent<SpriteRenderer>()!.Enabled);
        // With the 3D look the proxy is destroyed and the 3D sparks play; in 2D neither object is
        // touched.
        Assert.Equal(is3d, look.IsDestroyed);
        Assert.Equal(is3d, sparks3d.IsPlaying);

        // Brackets the delay: still silent 37 steps after the ball was moved, started by step 40.
        w.Step(35);
        Assert.Equal(0, w.Started("fuse"));
        w.Step(3);
        Assert.Equal(1, w.Started("fuse"));
        Assert.True(source.Loop);
    }

    [Fact]
    public void Only_the_ball_takes_pick_ups()
    {
        // The pick-up lies at x = 20, far from the ball, and a box with a body of its own drops
        // through it. A pick-up that accepted any body would be gone.
        var scene = Cannon(0, 0).With("Crate", 20, 0.5f, Trigger(1, 1), """{ "type": "Ammo" }""");
        scene.Extra.Add("""{ "name": "Box", "position": [20, 3], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] }""");
        using var w = LevelWorld.Start(scene);
        w.Step(100);
        Assert.NotNull(w.Engine.Find("Crate"));
        Assert.Equal(0, w.Engine.Find("FireTrigger")!.GetComponent<FireTrigger>()!.ammoCollected);
    }

    [Fact]
    public void A_cannon_without_the_ball_at_the_shot_does_nothing_and_says_so_once()
    {
        using var w = LevelWorld.Start(Cannon(0, 0));
        // Ten steps are far fewer than the 3.75 s wait takes, so the ball is gone before a shot
        // could come.
        w.Step(10);
        w.Engine.Destroy(w.Engine.Find("Kuglo"));
        w.Step(200);
        Assert.Equal(0, w.Started("cannon"));
        // Single fails on a missing message as well as on one repeated at each step.
        Assert.Single(w.Engine.Log.Recent, l => l == "FireTrigger: no object \"Kuglo\"; it does nothing");
    }
}
