/*
 * Runs the spawners of angry balls, spiked balls, waves and avalanche rocks through the frame loop
 * and checks when copies appear, how they start and what removes them. SpawnTimes steps the world
 * and records when copies appear, Live lists those not yet destroyed, and the theory tables pair
 * spawners with the periods or destroyers expected of them. The avalanche tests share one scene
 * and move the ball into its trigger. Expected counts come from elapsed game time at 0.02 s a
 * step, so changing a step count or a period means working them out again.
 */
using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

/// <summary>Spawned streams: angry balls, spiked balls, waves and the avalanche, through the frame loop.</summary>
[Collection("Level")]
public class StreamTests
{
    /// <summary>
    /// An object already marked for destruction can still be listed by the engine, so both flags
    /// are checked. The result is a snapshot and does not follow later steps.
    /// </summary>
    private static List<GameObject> Live(LevelWorld w, string name) =>
        w.Engine.AllObjects().Where(o => o.Name == name && !o.IsDestroyPending && !o.IsDestroyed).ToList();

    /// <summary>Game times at which the count of <paramref name="name"/> objects went up, over <paramref name="seconds"/>.</summary>
    private static List<float> SpawnTimes(LevelWorld w, string name, float seconds)
    {
        // Copies made while the level started are entered as one spawn at time 0. The limit is
        // absolute game time, not time since the call.
        var times = new List<float>();
        var seen = w.Engine.AllObjects().Count(o => o.Name == name);
        if (seen > 0) times.Add(0f);
        while (w.Engine.Time.Time < seconds)
        {
            w.Step();
            var now = w.Engine.AllObjects().Count(o => o.Name == name);
            // Two copies made in one step give two equal times.
            for (var k = seen; k < now; k++) times.Add((float)w.Engine.Time.Time);
            // The mark keeps the highest count so far: a removal does not lower it, and a new copy
            // that only refills the count adds no time.
            seen = Math.Max(seen, now);
        }
        return times;
    }

    // Spawner, the copy's name, the period it must keep, and how long to watch.
    public static TheoryData<string, string, float, float> Streams => new()
    {
        { """{ "type": "AngryKugloController", "angryKuglo": "AngrySteelBall", "angryKuglo3d": "AngrySteelBall3d" }""", "AngrySteelBall", 1.5f, 5f },
        { """{ "type": "SpikedBallController", "spikedBall": "SpikedBall" }""", "SpikedBall", 0.25f, 1.2f },
        { """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "repeatRate": 0 }""", "SpikedBall", 0.02f, 0.3f },
        { """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "repeatRate": 0.005 }""", "SpikedBall", 0.02f, 0.3f },
        { """{ "type": "WaveController", "wave": "Wave" }""", "Wave", 5f, 11f },
    };

    /// <summary>
    /// Repeat rates of 0 and 0.005 are both expected to give one copy per 0.02 s, the length of a
    /// physics step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_spawns_its_first_copy_at_once_then_one_per_period(string spawner, string copy, float period, float seconds)
    {
        using var w = LevelWorld.Start(new LevelScene().With("Spawner", 30, 8, spawner));
        var times = SpawnTimes(w, copy, seconds);

        // Whole periods that fit, plus the copy made at once: 5 s at 1.5 s gives 3 + 1 = 4. The
        // small addition keeps 0.3 / 0.02 from rounding down to 14 instead of 15. One copy fewer
        // is accepted, as the last may fall just after the watch ends.
        var expected = (int)MathF.Floor(seconds / period + 1e-3f) + 1;
        Assert.InRange(times.Count, expected - 1, expected);
        // 0.021 is one step plus a little rounding, the finest timing the loop can show.
        Assert.True(times[0] <= 0.021f, $"{copy}: first copy at {times[0]} s");
        for (var i = 1; i < times.Count; i++)
            Assert.True(MathF.Abs(times[i] - times[i - 1] - period) < 0.021f, $"{copy}: gap {i} is {times[i] - times[i - 1]} s, not {period}");
    }

    [Fact]
    public void An_angry_ball_is_pushed_down_once_and_a_spiked_ball_and_a_wave_start_at_their_velocities()
    {
        // The spawners stand well apart so that their copies do not touch, and each makes its
        // first copy at once, so a single step is enough.
        using var w = LevelWorld.Start(new LevelScene()
            .With("Angry", 30, 20, """{ "type": "AngryKugloController", "angryKuglo": "AngryKuglo", "angryKuglo3d": "AngryKuglo3d" }""")
            .With("Spiked", 40, 20, """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "startVel": [-2, 3], "repeatRate": 10 }""")
            .With("Waves", 45, 0.4f, """{ "type": "WaveController", "wave": "Wave" }"""));
        w.Step();

        // The copies are made at the spawner's position; 500 N for one step on a 1 kg ball is 10 u/s down.
        var angry = Assert.Single(Live(w, "AngryKuglo")).GetComponent<Rigidbody2D>()!;
        // The ranges for the two balls leave room for one step of gravity on top of the push or
        // the start velocity; the wave's velocity must match exactly.
        Assert.InRange(angry.Velocity.Y, -10.5f, -9.5f);
        var spiked = Assert.Single(Live(w, "SpikedBall")).GetComponent<Rigidbody2D>()!;
        Assert.Equal(-2f, spiked.Velocity.X, 1);
        Assert.InRange(spiked.Velocity.Y, 2.5f, 3f);
        var wave = Assert.Single(Live(w, "Wave")).GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(-5, 0), wave.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Angry_balls_get_twins_only_in_the_3d_look(bool is3d)
    {
        using var w = LevelWorld.Start(new LevelScene().With("Angry", 30, 8,
            """{ "type": "AngryKugloController", "angryKuglo": "AngryKuglo", "angryKuglo3d": "AngryKuglo3d" }"""), is3d: is3d);
        // 80 steps are 1.6 s, just past the 1.5 s period, which gives the copies at 0 and 1.5 s
        // and no third.
        w.Step(80);

        var balls = Live(w, "AngryKuglo");
        Assert.Equal(2, balls.Count);
        var twins = Live(w, "AngryKuglo3d");
        // Comparing as sets ignores order and demands a one-to-one match: each ball points to a
        // live twin, and no twin is left without its ball.
        if (!is3d) Assert.Empty(twins);
        else Assert.Equal(twins.ToHashSet(), balls.Select(b => b.GetComponent<Proxy3d>()!.proxy3d!).ToHashSet());
    }

    // Spawner over the destroyer, the copy, its twin, the destroyer, and whether it removes the copy.
    public static TheoryData<string, string, string?, string, bool> Ends => new()
    {
        { """{ "type": "AngryKugloController", "angryKuglo": "AngrySteelBall", "angryKuglo3d": "AngrySteelBall3d" }""", "AngrySteelBall", "AngrySteelBall3d", "AngryKugloDestroyer", true },
        { """{ "type": "AngryKugloController", "angryKuglo": "AngryKuglo", "angryKuglo3d": "AngryKuglo3d" }""", "AngryKuglo", "AngryKuglo3d", "AngryKugloDestroyer", true },
        { """{ "type": "AngryKugloController", "angryKuglo": "AngryKuglo", "angryKuglo3d": "AngryKuglo3d" }""", "AngryKuglo", "AngryKuglo3d", "RockDestroyer", false },
        { """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "repeatRate": 0.5 }""", "SpikedBall", null, "SpikedBallDestroyer", true },
        { """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "repeatRate": 0.5 }""", "SpikedBall", null, "WaveDestroyer", false },
        { """{ "type": "WaveController", "wave": "Wave" }""", "Wave", null, "WaveDestroyer", true },
        { """{ "type": "WaveController", "wave": "Wave" }""", "Wave", null, "AngryKugloDestroyer", false },
    };

    /// <summary>
    /// Rows ending in false pair a copy with another kind's destroyer, which must leave it alone.
    /// Three-dimensional mode is on so that the twins exist and can be checked too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void A_destroyer_removes_the_copies_with_its_tag_and_their_twins_and_leaves_the_rest(
        string spawner, string copy, string? twin, string destroyer, bool removes)
    {
        // The copies fall (or, for waves, slide) into the destroyer at x 30; the ball sits in one at x 0.
        using var w = LevelWorld.Start(new LevelScene()
            .With("Spawner", 31, 1.5f, spawner)
            .With("End", 29, 1, Trigger(4, 2), $$"""{ "type": "{{destroyer}}" }""")
            .With("BallEnd", 0, 0.5f, Trigger(2, 2), $$"""{ "type": "{{destroyer}}" }"""), is3d: true);
        // 1.2 s gives one angry ball or one wave, but three spiked balls at 0, 0.5 and 1 s, and
        // leaves the last of them time to reach the area.
        var spawned = SpawnTimes(w, copy, 1.2f).Count;

        Assert.True(spawned >= 1);
        // Where nothing is removed, the recorded spawns and the live copies must be equal; where
        // the tags match, none may be left.
        Assert.Equal(removes ? 0 : spawned, Live(w, copy).Count);
        if (twin != null) Assert.Equal(removes ? 0 : spawned, Live(w, twin).Count);
        // The ball has been inside a destroyer of the same kind since the start, so it would be
        // gone if the tag were not checked.
        Assert.NotNull(w.Engine.Find("Kuglo"));
    }

    [Fact]
    public void Copies_that_miss_every_destroyer_are_removed_once_they_fall_far_below_the_level()
    {
        // Beyond the end of the ground at x 60 nothing catches them.
        using var w = LevelWorld.Start(new LevelScene().With("Spawner", 70, 2,
            """{ "type": "SpikedBallController", "spikedBall": "SpikedBall", "repeatRate": 0.1 }"""));
        var spawner = w.Engine.Find("Spawner")!.GetComponent<SpikedBallController>()!;
        var peak = 0;
        // 20 s at 0.1 s a copy makes about 200 balls, so a stream that was not cleaned up would go
        // far beyond the range below.
        for (var i = 0; i < 50 * 20; i++)
        {
            w.Step();
            peak = Math.Max(peak, Live(w, "SpikedBall").Count);
        }

        // Falling 14 units takes about 1.7 s, so some 17 are ever alive at once, and the stream stays that size.
        Assert.InRange(peak, 10, 25);
        // The spawner's own count must drop with the removals, not just grow with the spawns.
        Assert.Equal(Live(w, "SpikedBall").Count, spawner.LiveCopies);
        // A ball falls about 0.3 units a step down there and may pass the limit before it is
        // removed, hence the one unit of slack.
        Assert.All(Live(w, "SpikedBall"), b => Assert.True(b.Transform.Position.Y >= SpawnedCopies.RemoveBelowY - 1f));
    }

    /// <summary>
    /// The rumble loops muted from the start, so the tests can tell whether it is heard from Mute
    /// alone. The trigger is one unit wide around triggerX: at 5 it waits for MoveBall, at 0 it
    /// already holds the ball.
    /// </summary>
    private static LevelScene Avalanche(float triggerX) => new LevelScene()
        .With("RocksSound", -10, 5, """{ "type": "AudioSource", "clip": "rockloop", "loop": true, "mute": true, "playOnAwake": true }""")
        .With("RockController", 40, 3, """{ "type": "RockController", "rock": "Rock", "rock3d": "Rock3d" }""")
        .With("Avalanche", triggerX, 0.5f, Trigger(1, 1), """{ "type": "ActivateAvalanche", "rockController": "RockController" }""");

    private static void MoveBall(LevelWorld w, float x) => w.Engine.Find("Kuglo")!.Transform.Position = new Vector3(x, 0.3f, 0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_avalanche_starts_once_with_spinning_rocks_of_random_size_and_their_twins_and_its_rumble(bool is3d)
    {
        using var w = LevelWorld.Start(Avalanche(triggerX: 5), is3d: is3d);
        var rumble = w.Engine.Find("RocksSound")!.GetComponent<AudioSource>()!;
        // 75 steps are 1.5 s, past the first second after which an untouched controller goes idle.
        w.Step(75);
        // Idle after its first second: no rocks while the ball stays away.
        Assert.False(w.Engine.AllObjects().Single(o => o.Name == "RockController").ActiveSelf);
        Assert.Empty(Live(w, "Rock"));
        Assert.True(rumble.Mute);

        MoveBall(w, 5);
        w.Step(2);
        var first = Assert.Single(Live(w, "Rock"));
        // The size is random, so it is read once and then used to check that x and y are equal,
        // that z stays 1 and that the twin has the same scale.
        var s = first.Transform.LocalScale.X;
        Assert.InRange(s, 2f, 3f);
        Assert.Equal(new Vector3(s, s, 1), first.Transform.LocalScale);
        Assert.Equal(500f, first.GetComponent<Rigidbody2D>()!.AngularVelocity, 0);
        var twin = LevelContext.TwinOf(first);
        if (is3d) Assert.Equal(new Vector3(s, s, 1), twin!.Transform.LocalScale);
        else Assert.Null(twin);
        Assert.False(rumble.Mute);
        Assert.False(w.Engine.AllObjects().Single(o => o.Name == "Avalanche").ActiveSelf);

        // Then one every 1.75 s, and the trigger, now inactive, starts nothing more.
        MoveBall(w, 0);
        // Steps outside the trigger make the return a real second entry, not a continued stay.
        w.Step(10);
        MoveBall(w, 5);
        w.Step(80);
        // About 92 steps, or 1.84 s, have passed since the first entry: enough for the rock at
        // 1.75 s but not for the one at 3.5 s. A second start would add rocks of its own.
        Assert.Equal(2, w.Engine.AllObjects().Count(o => o.Name == "Rock"));
        var second = Live(w, "Rock").Last();
        // Each rock draws its own size; one drawn once for the whole avalanche would repeat here.
        Assert.NotEqual(s, second.Transform.LocalScale.X);
    }

    [Fact]
    public void With_sound_off_the_avalanche_runs_silently()
    {
        using var w = LevelWorld.Start(Avalanche(triggerX: 5), configure: e => e.Settings.SetInt(StoredKeys.SoundOn, 0));
        // Lets the controller go idle first, so the rock below shows that the trigger still wakes
        // it with the sound setting at 0.
        w.Step(75);
        MoveBall(w, 5);
        w.Step(2);
        Assert.Single(Live(w, "Rock"));
        Assert.True(w.Engine.Find("RocksSound")!.GetComponent<AudioSource>()!.Mute);
    }

    [Fact]
    public void Reaching_the_avalanche_within_its_first_second_keeps_it_running()
    {
        // The trigger stands where the ball starts: it fires in the first frames, before the idle switch.
        using var w = LevelWorld.Start(Avalanche(triggerX: 0));
        // Four seconds hold the rocks at about 0, 1.75 and 3.5 s. Had the idle switch still come
        // after the first second, only the first would exist.
        w.Step(50 * 4);
        Assert.True(w.Engine.Find("RockController")!.ActiveSelf);
        Assert.Equal(3, w.Engine.AllObjects().Count(o => o.Name == "Rock"));
    }
}
