/*
 * Plays the rides scene through SandboxPlay with its solution script and judges the run from
 * sampled positions and allocation counts. The first test samples the ball against each ride after
 * every frame, gathers spans in Ride objects and flags in captured locals, and asserts only once
 * play has stopped. The second plays the scene once to warm it up, restarts it, then measures each
 * frame's bytes and sets aside the frames in which Events or the touching pairs changed.
 */
using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Xunit.Abstractions;

namespace Rollbound.Tests.Mechanisms;

/// <summary>The rides sandbox played by its solution: each ride carries the ball to its end, then the flag.</summary>
[Collection("Level")]
public sealed class RidesSandboxTests(ITestOutputHelper output)
{
    private const string Scene = "SandboxRides";

    /// <summary>
    /// NaN marks a ride never taken. Distance is then NaN too, and since comparisons with NaN are
    /// false, the distance assertions fail without a separate check.
    /// </summary>
    private sealed class Ride(string name)
    {
        public string Name { get; } = name;
        public float From = float.NaN, To = float.NaN;
        /// <summary>
        /// Keeps the first and latest coordinate, so calls with 3, 7 and 20 give a Distance of 17,
        /// whatever gaps lie between them.
        /// </summary>
        public void Carry(float x) { if (float.IsNaN(From)) From = x; To = x; }
        public float Distance => To - From;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_ride_carries_the_ball_to_its_end_and_the_parachute_lands_it_at_the_flag(bool is3d)
    {
        // The mode is static state shared between tests, set by Start before the scene loads.
        using var play = SandboxPlay.Start(Scene, is3d);
        var coaster = new Ride("coaster");
        var bike = new Ride("motorcycle");
        var ski = new Ride("jet ski");
        var horse = new Ride("horse");
        var chute = new Ride("parachute");
        var loopHeard = false;
        var wavesOn = false;
        var jumps = 0;
        var parachuteGone = false;
        play.PlayToFlag(each: e =>
        {
            var ball = e.Find("Kuglo")?.Transform.Position;
            if (ball is not { } b) return;
            // Riding: the ball over the ride and just above it.
            bool On(string name, float halfLength, float above)
            {
                var ride = e.Find(name);
                if (ride == null) return false;
                var p = ride.Transform.Position;
                // The ball's centre must be above the ride's by at least the given amount and by
                // less than 1.2, so flying high over a ride does not count.
                return MathF.Abs(b.X - p.X) < halfLength && b.Y - p.Y is > 0f and < 1.2f && b.Y - p.Y >= above;
            }
            if (On("CoasterCar", 1.1f, 0.3f)) coaster.Carry(b.X);
            // The speed condition leaves out standing on a parked ride: From is where the ball is
            // first carried along.
            if (On("Motorcycle", 0.9f, 0.3f) && e.Find("Motorcycle")!.GetComponent<Rigidbody2D>()!.Velocity.X > 0.5f) bike.Carry(b.X);
            if (On("Jetski", 1.1f, 0.2f) && e.Find("Jetski")!.GetComponent<Rigidbody2D>()!.Velocity.X > 0.5f) ski.Carry(b.X);
            if (On("Horse", 1f, 0.4f) && e.Find("Horse")!.GetComponent<Horse>()!.running) horse.Carry(b.X);
            var parachute = e.Find("Parachute");
            // Height is recorded here, not X, so a descent from 5 to 1 gives -4.
            if (parachute != null && parachute.GetComponent<Rigidbody2D>()!.BodyType == RigidbodyType2D.Dynamic && On("Parachute", 0.7f, 0f)) chute.Carry(b.Y);
            parachuteGone |= parachute == null;
            // Latched with |=, because a loop seen in one frame must still count at the end.
            loopHeard |= e.Find("CoasterCar")!.GetComponent<CoasterCar>()!.looping;
            wavesOn |= e.Find("WaveController")?.ActiveSelf == true;
            // Recomputed each frame from the markers still present: one left gives 1, none gives
            // 2.
            jumps = 2 - (e.Find("JumpMarker1") != null ? 1 : 0) - (e.Find("JumpMarker2") != null ? 1 : 0);
        });

        Assert.True(play.Completed, $"no flag after {play.Clock:0.0} s");
        Assert.Equal(0, play.Deaths);
        Assert.True(coaster.Distance > 15f, $"the coaster carried the ball {coaster.Distance}");
        Assert.True(bike.Distance > 10f, $"the motorcycle carried the ball {bike.Distance}");
        Assert.True(ski.Distance > 15f, $"the jet ski carried the ball {ski.Distance}");
        Assert.True(horse.Distance > 25f, $"the horse carried the ball {horse.Distance}");
        Assert.True(chute.Distance < -3f, $"the parachute carried the ball down {chute.Distance}");
        Assert.True(loopHeard && wavesOn && parachuteGone);
        Assert.Equal(2, jumps);
        Assert.Null(play.Engine.Find("CoasterSlowDown"));
        Assert.False(play.Engine.Find("MotorcycleBrake")!.GetComponent<Collider2D>()!.Enabled);
        output.WriteLine($"{(is3d ? "3D" : "2D")}: flag at {play.Clock:0.00} s; coaster {coaster.From:0.0}→{coaster.To:0.0}, motorcycle {bike.From:0.0}→{bike.To:0.0}, " +
            $"jet ski {ski.From:0.0}→{ski.To:0.0}, horse {horse.From:0.0}→{horse.To:0.0}, parachute y {chute.From:0.0}→{chute.To:0.0}");
    }

    [Fact]
    public void A_second_run_allocates_nothing_between_its_events()
    {
        using var play = SandboxPlay.Start(Scene);
        play.PlayToFlag();
        play.Restart();
        // Half a second of play keeps the restart's own work out of the measurement.
        for (var i = 0; i < 30; i++) play.Frame();
        var physics = play.Engine.Physics;
        var brake = play.Engine.Find("MotorcycleBrake")!.GetComponent<Collider2D>()!;
        var car = play.Engine.Find("CoasterCar")!.GetComponent<CoasterCar>()!;
        // Events: the coaster starting and its loop, the brake switching off, anything made or
        // removed, and contacts beginning or ending (Aether's contacts and the bridge's pairs come
        // from pools that grow, now and then, to the most ever touching at once).
        int Events(Engine e) => (car.triggered ? 1 : 0) + (car.looping ? 2 : 0) + (brake.Enabled ? 4 : 0) + CountObjects(e) * 8;
        var frames = new List<(long Bytes, bool Event)>();
        while (play.Clock < 16.4)
        {
            // The flags fill the values 1, 2 and 4 and the object count is multiplied by 8, so
            // they cannot mix: 40 objects with only the brake on give 324, and 320 once it is off.
            var mark = Events(play.Engine);
            var pairs = physics.TouchingPairCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            // Taken before the list grows or Events walks the tree, so only the frame itself is
            // measured.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((allocated, Events(play.Engine) != mark || physics.TouchingPairCount != pairs));
        }
        var steady = frames.Where(f => !f.Event).ToList();
        Assert.Equal(0, play.Deaths);
        // Assert.All passes on an empty list, so this makes sure enough frames were left to judge.
        Assert.True(steady.Count > 600, $"{steady.Count} steady frames");
        Assert.All(steady, f => Assert.Equal(0, f.Bytes));
        output.WriteLine($"steady frames {steady.Count} of {frames.Count}, {frames.Where(f => f.Event).Sum(f => f.Bytes)} B in the event frames");
    }

    private static int CountObjects(Engine e)
    {
        var n = 0;
        for (var i = 0; i < e.Roots.Count; i++) n += Count(e.Roots[i].Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        // Starts at one for the object itself: a parent with two childless children gives 3.
        var n = 1;
        for (var i = 0; i < t.Children.Count; i++) n += Count(t.Children[i]);
        return n;
    }
}
