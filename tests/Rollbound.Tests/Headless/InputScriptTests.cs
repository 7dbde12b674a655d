/*
 * Checks the text format for scripted input, from parsing to the keys, mouse and touches of each
 * frame. Most tests parse a short script and call Expand, which gives a list of frames at a fixed
 * step; others call Fill with a time and reuse one InputFrame, as a running game can. A long
 * random script is also compared with BruteForce, a slow and simple reading of the same rules.
 * Scripts with scene sections additionally need SceneLoading calls, which start each section's
 * clock.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

public class InputScriptTests
{
    /// <summary>
    /// At this step frame k starts at k / 60 s, which turns script times into the frame numbers
    /// used below: 2.5 s is frame 150.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static ulong Mask(params Key[] keys) => KeyBindings.Mask(keys);

    public static TheoryData<string, int, ulong> HeldKeyCases => new()
    {
        // Range: from its start up to, not including, its end (3.2 s is frame 192).
        { "0.0-3.2 right", 0, Mask(Key.Right) },
        { "0.0-3.2 right", 191, Mask(Key.Right) },
        { "0.0-3.2 right", 192, 0 },
        // A bare time holds for 0.1 s: frames 66..71 at 60 frames a second.
        { "1.10 jump", 65, 0 },
        { "1.10 jump", 66, Mask(Key.Up) },
        { "1.10 jump", 71, Mask(Key.Up) },
        { "1.10 jump", 72, 0 },
        // Names are any Key, in any case, several to a line; lines add up.
        { "0-1 Left SPACE\n0.5-2 d", 10, Mask(Key.Left, Key.Space) },
        { "0-1 Left SPACE\n0.5-2 d", 40, Mask(Key.Left, Key.Space, Key.D) },
        { "0-1 Left SPACE\n0.5-2 d", 100, Mask(Key.D) },
        { "# warm-up\n\n  0.5-1 up   # hop\n", 30, Mask(Key.Up) },
        { "0-1 escape\n0-1 f11", 0, Mask(Key.Escape, Key.F11) },
    };

    [Theory]
    [MemberData(nameof(HeldKeyCases))]
    public void Lines_hold_the_named_keys_over_their_time(string text, int frame, ulong expected)
    {
        // 400 frames reach past the latest frame asked for, 192, with room to spare.
        var frames = InputScript.Parse(text, "case.txt").Expand(Dt, 400);
        Assert.Equal(expected, frames[frame].Input.Held);
    }

    [Fact]
    public void A_run_of_taps_close_together_plays_without_allocating()
    {
        // Twelve one-frame presses within a second, as a cautious player's braking makes: all live at once.
        var text = string.Join("\n", Enumerable.Range(0, 12).Select(i => FormattableString.Invariant($"{1 + i * 0.05:0.0000}-{1.0167 + i * 0.05:0.0000} left")));
        var script = InputScript.Parse(text, "taps.txt");
        // Frame 0 is skipped because the measured loop below starts at frame 1.
        var expected = InputScript.Parse(text, "taps.txt").Expand(Dt, 180).Skip(1).Count(f => f.Input.Held != 0);
        var frame = new InputFrame();
        // This first call stays outside the measurement, so one-time set-up is not counted.
        script.Fill(0, Dt, frame);

        // Counts this thread only, so tests running in parallel cannot disturb it. Nothing in the
        // loop may allocate on its own account, or the assert would blame Fill.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pressed = 0;
        for (var k = 1; k < 180; k++)
        {
            script.Fill(k * Dt, Dt, frame);
            if (frame.Held != 0) pressed++;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, pressed);
        // Guards against both counts being zero. The presses start 0.05 s, or three frames, apart,
        // so each must show in a frame of its own.
        Assert.True(pressed >= 12);
    }

    /// <summary>
    /// Line numbers count blank lines, comments and section headers. The "3" case matters because
    /// .NET's enum parsing accepts plain numbers, which must not pass as key names here.
    /// </summary>
    [Theory]
    [InlineData("0-1 jmp", "Level1VQM.txt:1: unknown key \"jmp\"")]
    [InlineData("# intro\n0-1 right\n\n1.5 jmp", "Level1VQM.txt:4: unknown key \"jmp\"")]
    [InlineData("right", "Level1VQM.txt:1: expected a time")]
    [InlineData("2-1 right", "Level1VQM.txt:1: the range 2-1 ends before it starts")]
    [InlineData("1.0", "Level1VQM.txt:1: nothing to do")]
    [InlineData("1.0 click 10", "Level1VQM.txt:1: click takes a pixel")]
    [InlineData("1.0 touch 10 abc", "Level1VQM.txt:1: expected a pixel coordinate")]
    [InlineData("1.0 3", "Level1VQM.txt:1: unknown key \"3\"")]
    [InlineData("0-1 right\nscene", "Level1VQM.txt:2: a section starts with \"scene NAME\"")]
    [InlineData("scene Level2VQM\n1 jmp", "Level1VQM.txt:2: unknown key \"jmp\"")]
    public void Bad_lines_name_the_file_and_line(string text, string expectedStart)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(text, "Level1VQM.txt"));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void A_click_presses_for_exactly_one_frame_and_the_mouse_stays_put()
    {
        var frames = InputScript.Parse("2.5 click 640 360", "c.txt").Expand(Dt, 200);
        var pressed = Enumerable.Range(0, 200).Where(k => frames[k].Input.MouseLeftHeld).ToArray();
        // 2.5 s * 60 = frame 150, and no other frame may hold the button.
        Assert.Equal([150], pressed);
        Assert.Equal(new Vector2(640, 360), frames[150].Input.MousePosition);
        Assert.Equal(new Vector2(640, 360), frames[199].Input.MousePosition);
        // Before the click the pointer is still at its starting point; afterwards it keeps the
        // clicked pixel to the last frame.
        Assert.Equal(Vector2.Zero, frames[149].Input.MousePosition);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)] // frames longer than the touch: it must still begin and end
    public void A_touch_begins_stays_and_ends_once(float dt)
    {
        var script = InputScript.Parse("4.0-5.0 touch 100 650", "t.txt");
        // Seven seconds run well past the touch's end at 5.0, so its last phase is included. At dt
        // 0.5 that is 14 frames: the touch begins in frame 8, stays in 9 and ends in 10.
        var count = (int)(7 / dt);
        var phases = script.Expand(dt, count).SelectMany(f => f.Input.Touches).ToList();
        Assert.All(phases, t => Assert.Equal(new Vector2(100, 650), t.Position));
        Assert.Equal(TouchPhase.Began, phases[0].Phase);
        Assert.Equal(TouchPhase.Ended, phases[^1].Phase);
        Assert.All(phases.Skip(1).SkipLast(1), t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        Assert.Equal(1, phases.Count(t => t.Phase == TouchPhase.Began));
        Assert.Equal(1, phases.Count(t => t.Phase == TouchPhase.Ended));
    }

    [Fact]
    public void Overlapping_touches_keep_their_own_ids()
    {
        // Frame 35 starts at about 0.58 s, when both touches are down and the second, begun in
        // frame 30, is already stationary.
        var frame = InputScript.Parse("0-1 touch 10 10\n0.5-1 touch 20 20", "t.txt").Expand(Dt, 40)[35];
        Assert.Equal([(0, TouchPhase.Stationary), (1, TouchPhase.Stationary)], frame.Input.Touches.Select(t => (t.Id, t.Phase)));
    }

    [Fact]
    public void A_script_written_out_of_time_order_fills_each_frame_as_if_every_line_were_checked()
    {
        // Lines in shuffled order, overlapping and far apart: the frame-by-frame walk must see
        // exactly what checking every line against every frame sees.
        var random = new Random(7);
        // The fixed seed gives the same 300 lines on every run, so a failure can be repeated.
        var lines = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            // Start times lie between 0 and 59.99 s and the longest line adds 2.99 s, so 3800
            // frames, about 63.3 s, cover every end.
            var t = random.Next(0, 6000) / 100.0;
            lines.Add((random.Next(4)) switch
            {
                0 => FormattableString.Invariant($"{t}-{t + random.Next(1, 300) / 100.0} right"),
                1 => FormattableString.Invariant($"{t} jump"),
                2 => FormattableString.Invariant($"{t} click {random.Next(1280)} {random.Next(720)}"),
                _ => FormattableString.Invariant($"{t}-{t + random.Next(1, 100) / 100.0} touch {random.Next(1280)} {random.Next(720)}"),
            });
        }
        var script = InputScript.Parse(string.Join("\n", lines), "shuffled.txt");
        var frames = script.Expand(1 / 60f, 3800);
        // Expanding the same script again must start from the beginning, whatever position the
        // first walk left behind.
        var again = script.Expand(1 / 60f, 3800);
        for (var k = 0; k < frames.Count; k++)
        {
            var expected = BruteForce(script, frames, k);
            Assert.True(frames[k].SameAs(again[k]), $"frame {k}: a second expansion differs");
            Assert.Equal(expected.Held, frames[k].Input.Held);
            Assert.Equal(expected.MouseLeftHeld, frames[k].Input.MouseLeftHeld);
            Assert.Equal(expected.Touches.Select(t => (t.Id, t.Phase)), frames[k].Input.Touches.Select(t => (t.Id, t.Phase)));
        }
    }

    // The plain reading of the format: every line against the frame's time.
    private static InputFrame BruteForce(InputScript script, List<ReplayFrame> frames, int k)
    {
        // Frame times are sums of rounded durations and can miss a script time by a hair; this
        // margin puts such a frame on the intended side of the boundary.
        const double edge = 1e-6;
        var dt = 1 / 60.0;
        double t = 0;
        // Adds up the recorded durations instead of using k * dt, so the clock gathers the same
        // rounding as the frames under test.
        for (var i = 0; i < k; i++) t += frames[i].Duration;
        var start = t;
        var f = new InputFrame();
        // The start is included and the end is not, so two ranges that meet do not both hold the
        // frame at the join.
        bool Covers(double a, double b, double x) => x >= a - edge && x < b - edge;
        // True for the one frame that first reaches the time. For 1.0 s that is frame 60; at frame
        // 61 the previous start was already 1.0, so it is false.
        bool First(double at, double s) => s >= at - edge && s - dt < at - edge;
        foreach (var e in script.Entries)
        {
            switch (e.Action)
            {
                case ScriptAction.Keys: if (Covers(e.Start, e.End, start)) f.Held |= e.Keys; break;
                case ScriptAction.Click:
                    // An entry without length covers no frame at all, so it is pressed in the
                    // first frame that reaches it.
                    if (Covers(e.Start, e.End, start) || (e.End <= e.Start && First(e.Start, start))) f.MouseLeftHeld = true;
                    break;
                case ScriptAction.Touch:
                    // The end of a touch is seen one frame late: it is reported when the previous
                    // frame still had the touch and this one does not.
                    var prev = start - dt;
                    // The order of these tests matters: the first frame is also covered by the
                    // range, so Began has to be tried before Stationary. Ended comes last and
                    // needs a previous frame at or after time zero. The First test on that frame
                    // also ends a touch too short to be covered.
                    if (First(e.Start, start)) f.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Began));
                    else if (Covers(e.Start, e.End, start)) f.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Stationary));
                    else if (prev >= -edge && (Covers(e.Start, e.End, prev) || First(e.Start, prev))) f.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Ended));
                    break;
            }
        }
        return f;
    }

    [Fact]
    public void Scene_sections_start_their_clocks_at_their_scenes_loads_and_only_the_newest_plays()
    {
        var script = InputScript.Parse("0.0-1.0 enter\nscene Level1VQM\n0.0-5.0 right\n1.0 jump\nscene Level2VQM\n0.5 jump\n", "chain.txt");
        var frame = new InputFrame();
        // Moves the script to time t and reads the keys. All calls share one script, so the times
        // must rise along with the SceneLoading calls between them.
        ulong At(double t)
        {
            script.Fill(t, Dt, frame);
            return frame.Held;
        }

        Assert.Equal(Mask(Key.Enter), At(0.5));
        Assert.Equal(0ul, At(1.5));                       // level 1 has not loaded: its lines wait
        script.SceneLoading("Level2VQM", 1.6);           // not the section waiting: ignored
        script.SceneLoading("Level1VQM", 2.0);
        // The last section has not begun, so the end of the script is not yet known.
        Assert.Null(script.EndTime);
        Assert.Equal(Mask(Key.Right), At(2.5));
        Assert.Equal(Mask(Key.Right, Key.Up), At(3.05)); // 1.0 s after level 1 loaded
        script.SceneLoading("Level1VQM", 4.0);           // a restart of the same level: already begun
        // The restart must not begin Level2VQM's section or repeat its own; the count of sections
        // below confirms it.
        Assert.Equal(Mask(Key.Right), At(4.5));
        script.SceneLoading("Level2VQM", 6.0);
        // On its own clock level 1 is at 4.2 s, inside its 0.0-5.0 range, so only the newer
        // section can have silenced it.
        Assert.Equal(0u, At(6.2));                       // level 1's held right ended with it
        Assert.Equal(Mask(Key.Up), At(6.55));
        Assert.Equal(3, script.SectionsBegun);
        // Level 2 loaded at 6.0, its jump comes 0.5 s later and a bare time holds for 0.1 s: 6.6.
        Assert.Equal(6.6, script.EndTime!.Value, 6);

        // The scene a run starts in does not begin a section waiting for it: its next load, a restart, does.
        var restart = InputScript.Parse("0-3 right\nscene Level1VQM\n0.5 jump\n", "deaths.txt");
        restart.SceneLoading("Level1VQM", 0);
        // Only the opening section, the lines before any "scene", has begun; a load at time 0 is
        // the run's own start.
        Assert.Equal(1, restart.SectionsBegun);
        restart.SceneLoading("Level1VQM", 4.0);
        Assert.Equal(2, restart.SectionsBegun);
    }
}
