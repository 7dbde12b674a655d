/*
 * Drives the tween system through Engine.Frame at a fixed step and compares values with ones
 * worked out by hand. A tween is started from engine.Tweens, shaped by chained calls such as
 * SetEase and SetLoops, and then advanced by the frames that Run plays. Tests that sample several
 * moments keep a running clock and play only the time between two samples. Timing, loops,
 * sequences, rotation, ownership and callbacks are covered, and one test calls Tweens.Update
 * directly to measure its allocations.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Sixty frames make one second, so the sample times used below fall on whole frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static void Run(Engine engine, float seconds)
    {
        // Rounding matters because the float quotient may land just under a whole number, and
        // truncation would then lose a frame. For 0.25 s it gives 15 frames; a time under half a
        // frame gives none.
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) engine.Frame(Dt);
    }

    /// <summary>
    /// Ease-out quadratic is 1 − (1 − t)², so 0.25 gives 1 − 0.5625 = 0.4375. In-out sine is (1 −
    /// cos πt) / 2, so 0.25 gives about 0.1464.
    /// </summary>
    [Theory]
    // ease, t, expected
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.75f, 0.85355339f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    public void Each_easing_hits_its_sample_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // The ends are compared exactly, since a tween must start and stop on its given values
        // without a remainder.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// With the default easing, 0.25 s gives 8 · 0.4375 = 3.5. The row at 1 s is the only one where
    /// the tween has already completed at the first check.
    /// </summary>
    [Theory]
    // A 1 s tween from 0 to 8 sampled through the frame loop; no easing given means ease-out quadratic.
    [InlineData(null, 0.25f, 3.5f)]
    [InlineData(null, 0.5f, 6f)]
    [InlineData(Ease.Linear, 0.25f, 2f)]
    [InlineData(Ease.InOutQuad, 0.75f, 7f)]
    [InlineData(Ease.InOutSine, 0.5f, 4f)]
    [InlineData(null, 1f, 8f)]
    public void A_number_tween_writes_eased_values_through_its_setter(Ease? ease, float at, float expected)
    {
        var engine = new Engine();
        var owner = engine.CreateObject("Owner");
        var value = 0f;
        var completed = 0;
        var tween = engine.Tweens.To(owner, () => value, v => value = v, 8f, 1f).OnComplete(() => completed++);
        if (ease is { } e) tween.SetEase(e);

        Run(engine, at);

        Assert.Equal(expected, value, 3);
        Assert.Equal(at >= 1f ? 1 : 0, completed);
        // Another second past the end must not move the value, repeat the callback or keep the
        // tween in the active list.
        Run(engine, 1f);
        Assert.Equal(8f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Position_tweens_move_one_axis_or_all_in_world_or_local_space()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("Parent", x: 10, y: 5);
        var flag = engine.CreateObject("Flag", parent.Transform, x: 1, y: 0);
        var credits = engine.CreateObject("Credits", x: 11.25f, y: 2);
        var ship = engine.CreateObject("Ship");

        engine.Tweens.LocalMoveY(flag, 1.5f, 0.2f).SetEase(Ease.Linear);
        engine.Tweens.MoveX(credits, -11.35f, 15f).SetEase(Ease.Linear);
        engine.Tweens.Move(ship, new Vector3(3, 4, 5), 0.5f);
        // Halfway through its 0.2 s the flag stands at half of 1.5, with its local X untouched.
        Run(engine, 0.1f);
        Assert.Equal(new Vector3(1, 0.75f, 0), flag.Transform.LocalPosition);
        Run(engine, 0.5f);

        Assert.Equal(new Vector3(1, 1.5f, 0), flag.Transform.LocalPosition);
        // World position is the parent's (10, 5) plus the local (1, 1.5).
        Assert.Equal(new Vector3(11, 6.5f, 0), flag.Transform.Position);
        // After 0.6 s of 15 s the credits have covered that share of the 22.6 units between 11.25
        // and −11.35.
        Assert.Equal(11.25f - 22.6f * 0.6f / 15f, credits.Transform.Position.X, 3);
        Assert.Equal(2f, credits.Transform.Position.Y);
        Assert.Equal(new Vector3(3, 4, 5), ship.Transform.Position);

        // A world tween on a child lands in world space whatever the parent does.
        var child = engine.CreateObject("Child", parent.Transform);
        engine.Tweens.MoveY(child, -2f, 0.2f);
        Run(engine, 0.3f);
        Assert.Equal(-2f, child.Transform.Position.Y, 4);
        // The parent stands at y = 5, so reaching world −2 takes a local −7.
        Assert.Equal(-7f, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_endless_yoyo_goes_there_and_back_and_plays_its_easing_backwards_on_the_way_back()
    {
        var engine = new Engine();
        var button = engine.CreateObject("Button");
        var value = 0f;
        engine.Tweens.Scale(button, 0.9f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        engine.Tweens.To(button, 0f, 10f, 1f, v => value = v).SetLoops(-1, LoopType.Yoyo);

        // t, scale (1 → 0.9 in 0.5 s and back by 1 s), number (ease-out 0 → 10 in 1 s, then the
        // same curve run backwards: a quarter into the way back it stands at 10 · OutQuad(0.75)).
        (float t, float scale, float number)[] samples =
        {
            (0.25f, 0.95f, 4.375f), (0.5f, 0.9f, 7.5f), (0.6f, 0.908f, 8.4f), (1f, 1f, 10f), (1.25f, 0.95f, 9.375f),
            (1.5f, 0.9f, 7.5f), (2f, 1f, 0f), (100f, 1f, 0f), (100.5f, 0.9f, 7.5f),
        };
        var clock = 0f;
        foreach (var (t, scale, number) in samples)
        {
            // Only the gap since the last sample is played. At 0.6 s the scale is 0.1 s into its
            // way back, which is 0.8 of the curve: in-out quadratic gives 0.92, so the scale is 1
            // − 0.1 · 0.92 = 0.908.
            Run(engine, t - clock);
            clock = t;
            var s = button.Transform.LocalScale;
            Assert.True(Near(s.X, scale) && Near(value, number), $"at {t} s: scale {s.X} (expected {scale}), number {value} (expected {number})");
            Assert.Equal(s.X, s.Z);
        }
        // Endless loops never complete, so both tweens are still active after 100 s.
        Assert.Equal(2, engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// A yoyo ends where its last pass was heading: two passes finish back at 0, three finish at
    /// 10. Restart always finishes at 10.
    /// </summary>
    [Theory]
    // loops, type, value after all loops; the midpoint of the last loop.
    [InlineData(3, LoopType.Restart, 10f, 5f)]
    [InlineData(2, LoopType.Yoyo, 0f, 5f)]
    [InlineData(3, LoopType.Yoyo, 10f, 5f)]
    public void Counted_loops_end_where_their_last_pass_ends(int loops, LoopType type, float end, float lastMid)
    {
        var engine = new Engine();
        var value = 0f;
        var done = 0;
        // A null owner ties the tween to no object, so only its loops or a kill end it.
        engine.Tweens.To(null, 0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        // This stops in the middle of the last pass, where both directions read 5. The callback
        // must not have fired for the passes before it.
        Run(engine, loops - 0.5f);
        Assert.Equal(lastMid, value, 3);
        Assert.Equal(0, done);
        Run(engine, 0.5f);
        Assert.Equal(end, value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_four_step_rotation_sequence_runs_backwards_on_every_second_pass()
    {
        var engine = new Engine();
        var button = engine.CreateObject("FreeAdButton");
        var seq = engine.Tweens.Sequence(button);
        // Each step lasts 1 s and keeps the default ease-out quadratic; the easing set on the
        // sequence below bends the time of the whole 4 s pass on top of that.
        foreach (var z in new[] { -10f, 0f, 10f, 0f }) seq.Append(engine.Tweens.Rotate(button, new Vector3(0, 0, z), 1f));
        seq.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);

        // In-out sine over the 4 s pass puts real 1 s at timeline 0.586 s: step 1 (0 → −10) at
        // 0.586 of its ease-out quadratic is −8.284°. Real 3 s is timeline 3.414 s: step 4 (10 → 0)
        // at 0.414 is 3.431°. The middle and the ends of each pass are step boundaries (0°); the
        // backward pass meets the same values in mirror order.
        (float t, float z)[] samples =
        {
            (1f, -8.2843f), (2f, 0f), (3f, 3.4315f), (4f, 0f), (5f, 3.4315f), (6f, 0f), (7f, -8.2843f), (8f, 0f), (9f, -8.2843f), (10f, 0f),
        };
        var clock = 0f;
        foreach (var (t, z) in samples)
        {
            Run(engine, t - clock);
            clock = t;
            // Angles are compared with their sign, so −8.28 must not come back as 351.72.
            var actual = button.Transform.LocalEulerAngles.Z;
            Assert.True(MathF.Abs(actual - z) < 2e-3f, $"at {t} s: z = {actual}, expected {z}");
        }
    }

    [Fact]
    public void A_linear_sequence_lands_on_each_step_and_plays_steps_in_reverse_on_the_way_back()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Mover");
        // Join runs the scale beside the step before it and adds no time, so the length is 1 + 0.5
        // + 1 = 2.5 s.
        var seq = engine.Tweens.Sequence(obj)
            .Append(engine.Tweens.LocalMoveX(obj, 4f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(engine.Tweens.LocalMoveY(obj, 2f, 1f).SetEase(Ease.Linear))
            .Join(engine.Tweens.Scale(obj, 2f, 1f).SetEase(Ease.Linear));
        var done = 0;
        seq.SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        Assert.Equal(2.5f, seq.Duration);

        (float t, float x, float y, float s)[] samples =
        {
            (0.5f, 2, 0, 1), (1.25f, 4, 0, 1), (2f, 4, 1, 1.5f), (2.5f, 4, 2, 2), (3f, 4, 1, 1.5f), (4.25f, 3, 0, 1), (5f, 0, 0, 1),
        };
        var clock = 0f;
        foreach (var (t, x, y, s) in samples)
        {
            // The second pass runs the timeline backwards: 4.25 s is 1.75 s into it, which is
            // timeline 0.75 s, where X is 3 and the later steps are back at their start.
            Run(engine, t - clock);
            clock = t;
            var p = obj.Transform.LocalPosition;
            Assert.True(Near(p.X, x) && Near(p.Y, y) && Near(obj.Transform.LocalScale.X, s), $"at {t} s: {p}, scale {obj.Transform.LocalScale.X}");
        }
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_frame_longer_than_several_steps_still_lands_each_step_on_its_end()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Mover");
        var seq = engine.Tweens.Sequence(obj)
            .Append(engine.Tweens.LocalMoveX(obj, 3f, 0.05f))
            .Append(engine.Tweens.LocalMoveY(obj, 2f, 0.05f))
            .Append(engine.Tweens.LocalMoveX(obj, 5f, 0.05f));
        // The three steps take 0.15 s together, half of this frame. Each still has to write its
        // end value: a skipped second step would leave Y at 0.
        engine.Frame(0.3f);
        Assert.Equal(new Vector3(5, 2, 0), obj.Transform.LocalPosition);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// From 170 to −170 the short way is +20, so the middle is 180; from 0 to 270 it is −90, so the
    /// middle is −45. Angles run on past 180 or 360 instead of wrapping, which keeps the turn
    /// continuous.
    /// </summary>
    [Theory]
    // from, to, expected value at the midpoint of a linear turn
    [InlineData(170f, -170f, 180f)]
    [InlineData(-170f, 170f, -180f)]
    [InlineData(0f, 270f, -45f)]
    [InlineData(350f, 10f, 360f)]
    [InlineData(0f, -10f, -5f)]
    public void A_turn_in_the_screen_plane_takes_the_shortest_way(float from, float to, float mid)
    {
        var engine = new Engine();
        var blade = engine.CreateObject("Blade");
        blade.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        engine.Tweens.RotateZ(blade, to, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        Assert.Equal(mid, blade.Transform.LocalEulerAngles.Z, 2);
        Run(engine, 0.5f);
        // The final angle may be the same direction under another number, such as 190 for −170, so
        // the difference is measured around the circle.
        Assert.Equal(0f, RotateTween.DeltaAngle(blade.Transform.LocalEulerAngles.Z, to), 2);
    }

    [Fact]
    public void A_full_rotation_blends_orientations_the_shortest_way()
    {
        var engine = new Engine();
        var cube = engine.CreateObject("Cube");
        cube.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var target = new Vector3(0, 90, 0);
        engine.Tweens.Rotate(cube, target, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        var start = Transform.FromEuler(new Vector3(30, 0, 0));
        var end = Transform.FromEuler(target);
        var halfway = cube.Transform.LocalRotation;
        // Halfway means equally far (in angle) from both ends, and the whole turn is the short arc.
        Assert.Equal(Angle(start, halfway), Angle(halfway, end), 1);
        Assert.Equal(Angle(start, end) / 2f, Angle(start, halfway), 1);
        Run(engine, 0.5f);
        Assert.True(Angle(cube.Transform.LocalRotation, end) < 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, -40f, 135f)]
    [InlineData(-80f, 170f, -10f)]
    [InlineData(45f, 45f, 45f)]
    public void Quaternions_turn_back_into_the_same_euler_angles(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = RotateTween.ToEuler(q);
        // Different Euler triples can describe one orientation, so the rotations are compared and
        // not the three numbers.
        Assert.True(Angle(q, Transform.FromEuler(back)) < 0.01f, $"({x}, {y}, {z}) came back as {back}");
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        var engine = new Engine();
        var bubble = engine.CreateObject("Bubble");
        var holder = engine.CreateObject("Holder");
        var child = engine.CreateObject("Child", holder.Transform);
        var written = 0;
        var completed = false;
        engine.Tweens.LocalMoveY(bubble, 5f, 1f).OnComplete(() => completed = true);
        engine.Tweens.To(child, 0f, 1f, 1f, _ => written++);
        Run(engine, 0.2f);
        Assert.Equal(2, engine.Tweens.ActiveCount);

        engine.Destroy(bubble);
        // Destroying the holder takes its child along, and the child's tween has to end with it.
        engine.Destroy(holder);
        var writesBefore = written;
        Run(engine, 2f);

        Assert.Equal(0, engine.Tweens.ActiveCount);
        Assert.False(completed);
        // The frame that destroyed them still ran the tweens (destroys come at the end of the frame).
        Assert.Equal(writesBefore + 1, written);
    }

    [Fact]
    public void A_tween_owned_by_a_completion_destroys_its_own_object_without_trouble()
    {
        var engine = new Engine();
        for (var i = 0; i < 3; i++)
        {
            var bubble = engine.CreateObject("Bubble" + i);
            // The tweens last 0.1, 0.2 and 0.3 s, so objects and tweens are removed while others
            // still run. The variable is declared inside the loop, which gives each callback its
            // own bubble.
            engine.Tweens.LocalMoveY(bubble, 3f, 0.1f * (i + 1)).SetEase(Ease.Linear).OnComplete(() => engine.Destroy(bubble));
        }
        Run(engine, 0.5f);
        Assert.Empty(engine.Roots);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_tween_and_it_resumes_where_it_stood()
    {
        var engine = new Engine();
        var camera = engine.CreateObject("Camera");
        var zoom = 1f;
        engine.Tweens.To(camera, () => zoom, v => zoom = v, 0.5f, 1f).SetEase(Ease.Linear);
        Run(engine, 0.5f);
        Assert.Equal(0.75f, zoom, 4);

        engine.Time.TimeScale = 0f;
        // Frames keep coming for 3 s, but with a time scale of 0 they add no tween time.
        Run(engine, 3f);
        Assert.Equal(0.75f, zoom, 4);

        engine.Time.TimeScale = 1f;
        Run(engine, 0.25f);
        // In all 0.75 s of scaled time have passed: 1 − 0.5 · 0.75 = 0.625. Counting the frozen 3
        // s would have finished the tween.
        Assert.Equal(0.625f, zoom, 4);
        Run(engine, 0.25f);
        Assert.Equal(0.5f, zoom, 4);
    }

    [Fact]
    public void A_delay_waits_before_reading_the_start_value()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Obj");
        engine.Tweens.LocalMoveX(obj, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(engine, 0.25f);
        // The object moves while the delay still runs, so the tween has to start from 6 and not
        // from 0.
        obj.Transform.LocalPosition = new Vector3(6, 0, 0);
        Run(engine, 0.25f + 0.5f);
        // After the last 0.25 s of delay comes half a pass: 6 + (10 − 6) / 2 = 8. A start value
        // read at creation would give 5.
        Assert.Equal(8f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Kill_stops_a_tween_where_it_stands_without_its_callback()
    {
        var engine = new Engine();
        var value = 0f;
        var done = false;
        var tween = engine.Tweens.To(null, 0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => done = true);
        Run(engine, 0.5f);
        // The value stays at 0.5: a kill neither jumps to the end nor counts as completion.
        tween.Kill();
        Run(engine, 1f);
        Assert.Equal(0.5f, value, 3);
        Assert.False(done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween()
    {
        // The music fade: out to 0, then change track and fade back in.
        var engine = new Engine();
        var volume = 0.3f;
        // The start is given as 0.5, so the 0.3 held by the variable is replaced on the first
        // frame, which the check above 0.45 shows.
        engine.Tweens.To(null, 0.5f, 0f, 1f, v => volume = v)
            .OnComplete(() => engine.Tweens.To(null, 0f, 0.5f, 1f, v => volume = v));
        engine.Frame(Dt);
        Assert.True(volume > 0.45f);
        // The fade-out is over by now and the fade-in has barely begun: one frame of it gives
        // about 0.017, still below 0.05.
        Run(engine, 1f);
        Assert.True(volume < 0.05f);
        Run(engine, 1.1f);
        Assert.Equal(0.5f, volume);
    }

    // Compiled optimised up front: a loop in a method still at its first tier is replaced while it
    // runs, and that swap allocates on this thread, which read as the tweens' own bytes now and then.
    [Fact]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Obj");
        var value = 0f;
        engine.Tweens.Scale(obj, 0.9f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        engine.Tweens.To(obj, () => value, v => value = v, 10f, 3f).SetLoops(-1, LoopType.Yoyo);
        var seq = engine.Tweens.Sequence(obj);
        foreach (var z in new[] { -10f, 0f, 10f, 0f }) seq.Append(engine.Tweens.Rotate(obj, new Vector3(0, 0, z), 1f));
        seq.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // One second of warm-up lets start values be read and one-time allocations happen before
        // the count begins.
        Run(engine, 1f);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Ten seconds of updates take all three tweens through several turns, so the moments where
        // a loop reverses are measured too. Calling Update directly leaves out the rest of the
        // frame's work.
        for (var i = 0; i < 600; i++) engine.Tweens.Update(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>
    /// Gives the angle between two orientations in degrees, from 0 to 180. The absolute value is
    /// needed because q and −q are the same rotation; the cap at 1 keeps rounding from handing Acos
    /// a value for which it returns NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Fact]
    public void A_paused_tween_reads_its_start_and_its_end_when_it_is_played()
    {
        var engine = new Engine();
        var owner = engine.CreateObject("Owner");
        var value = 1f;
        // Held from the start, the tween writes nothing and does not use up its time, but it stays
        // active while it waits.
        var tween = engine.Tweens.To(owner, () => value, v => value = v, 5f, 1f).SetEase(Ease.Linear).Paused();

        Run(engine, 2f);
        Assert.Equal(1f, value);
        Assert.True(tween.IsActive);

        // Moved and retargeted while held: the pass runs from where it then stands to the new end.
        value = 2f;
        tween.To = 4f;
        tween.Play();
        Run(engine, 0.5f);
        // Half a second from 2 towards 4 gives 3; the two paused seconds do not count.
        Assert.Equal(3f, value, 2);
        Run(engine, 1f);
        Assert.Equal(4f, value);
        // Reaching the end leaves the tween marked complete.
        Assert.True(tween.IsComplete);
    }
}
