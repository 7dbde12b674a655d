using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;
using static Raylib_cs.Raylib;

namespace Rollbound.Tests.Desktop;

/// <summary>
/// Opens the real window in a child process, lets the gallery play, and reads the saved picture
/// back: the sky, a known box, the HUD title and the lit side of the 3D orb must be where the
/// gallery puts them. Runs on a virtual screen when there is no display.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Rollbound.dll");

    [SkippableFact]
    public void Gallery_in_the_flat_look_shows_its_parts_where_the_scene_puts_them()
    {
        using var shot = Screenshot("2d");
        // Where the gallery's parts land in a 1280×720 window; keep in step with content/scenes/Gallery.json.
        (string Part, int X, int Y, int R, int G, int B)[] expected =
        [
            ("sky at the top", 100, 6, 0x5D, 0xA9, 0xE9),
            ("red box", 190, 260, 0xE0, 0x30, 0x30),
            ("ground", 640, 660, 0x5B, 0xA3, 0x4A),
            ("sign panel", 90, 470, 0xF4, 0xE3, 0xC1),
            ("coin image", 1200, 75, 240, 196, 40),
            ("nine-sliced board's frame", 362, 500, 150, 95, 50),
        ];
        foreach (var e in expected) Assert.True(shot.Near(e.X, e.Y, e.R, e.G, e.B, 16), $"{e.Part}: {shot.Describe(e.X, e.Y)}");
        // The ground is two pieces meeting at x = 0 (window x 640): one surface, no dark seam down the join.
        for (var x = 600; x <= 680; x++) Assert.True(shot.Near(x, 650, 0x5B, 0xA3, 0x4A, 12), $"earth across the join at x {x}: {shot.Describe(x, 650)}");
        // The sky pales from the top down to the horizon: world y points up on screen.
        Assert.True(shot.At(100, 560).R > shot.At(100, 6).R + 60, $"gradient top {shot.Describe(100, 6)} bottom {shot.Describe(100, 560)}");
        // The tile's gradient: lighter yellow above, orange below, even turned by 12°.
        var top = shot.At(380, 240);
        var bottom = shot.At(380, 290);
        Assert.True(top.G > bottom.G + 25 && top.R > 200 && bottom.R > 200, $"tile {shot.Describe(380, 240)} over {shot.Describe(380, 290)}");
        // The white HUD title sits at the top centre over the blue sky.
        Assert.InRange(shot.CountNear(540, 20, 740, 65, 255, 255, 255, 30), 300, 20000);
        Assert.True(shot.CountNear(540, 20, 740, 65, 255, 255, 255, 30) > 10 * shot.CountNear(40, 20, 240, 65, 255, 255, 255, 30));
    }

    [SkippableFact]
    public void Gallery_in_the_3d_look_covers_the_flat_world_and_lights_the_orb_from_the_light()
    {
        using var shot = Screenshot("3d");
        // The level's own sky, as in the flat look, and the far hill painted behind the field.
        Assert.True(shot.Near(100, 6, 0x5D, 0xA9, 0xE9, 12), $"3D sky: {shot.Describe(100, 6)}");
        Assert.True(shot.Near(560, 440, 0x8C, 0xC4, 0x7A, 12), $"far hill behind the 3D field: {shot.Describe(560, 440)}");
        // The orb at (3.5, 2.2) is lit from the light above and to its left, and shaded on the far side.
        var lit = shot.At(945, 190);
        var shaded = shot.At(1015, 275);
        Assert.True(lit.B > 150 && shaded.B < lit.B - 60, $"orb lit {shot.Describe(945, 190)} shaded {shot.Describe(1015, 275)}");
        // The red box twin stands on the left, as in the flat look: x maps to x.
        var box = shot.At(200, 290);
        Assert.True(box.R > 120 && box.R > box.G + 60 && box.R > box.B + 60, $"red box twin: {shot.Describe(200, 290)}");
        // The HUD stays on top in both looks.
        Assert.True(shot.CountNear(540, 20, 740, 65, 255, 255, 255, 30) > 300);
    }

    [SkippableFact]
    public void Gallery_plays_its_overlapping_loops_on_a_real_sound_device()
    {
        // ALSA's null device: a real device to raylib, silence to the room, on any Linux machine with libasound.
        var dir = Directory.CreateTempSubdirectory("rollbound-audio-").FullName;
        var config = Path.Combine(dir, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (stdout, _) = Run("2d", 90, mute: false, env: ("ALSA_CONFIG_PATH", config), []);
        Assert.DoesNotContain("No sound device", stdout);
        Assert.DoesNotContain("stays silent", stdout);
    }

    public static TheoryData<string, int, int, int, int, int, int> Overlays => new()
    {
        // kind, frames, x, y and the colour expected there
        { "banner", 120, 860, 64, 44, 104, 170 },
        { "interstitial", 150, 470, 624, 255, 204, 51 },
        { "rewarded", 300, 300, 259, 34, 51, 85 },
        { "leaderboard", 90, 600, 620, 238, 230, 212 },
    };

    [SkippableTheory]
    [MemberData(nameof(Overlays))]
    public void Overlays_are_drawn_over_the_game(string kind, int frames, int x, int y, int r, int g, int b)
    {
        using var shot = Screenshot("2d", frames, "--dev", "--overlay-demo", kind);
        Assert.True(shot.Near(x, y, r, g, b, 40), $"{kind} at ({x}, {y}): {shot.Describe(x, y)}");
    }

    [SkippableFact]
    public void The_3d_level_casts_a_shadow_under_the_resting_ball()
    {
        // Left alone, the ball drops onto the flat start and the camera settles with it near the
        // window's centre (a little left of it, as the view leads ahead): find the red ball there.
        var (_, file) = Run("3d", 120, mute: true, env: null, [], "Level1VQM");
        using var shot = new Picture(file);
        int sumX = 0, count = 0, bottom = 0;
        for (var y = 200; y < 520; y++)
            for (var x = 400; x < 880; x++)
            {
                var c = shot.At(x, y);
                if (c.R > c.G + 40 && c.R > c.B + 40) { sumX += x; count++; bottom = Math.Max(bottom, y); }
            }
        Assert.True(count > 500, $"no ball in the middle of the window ({count} red pixels)");
        int cx = sumX / count, below = bottom + 3;
        var shade = shot.At(cx, below);
        var grass = shot.At(cx + 60, below);
        Assert.True(grass.G > 100 && shade.G < grass.G * 0.75, $"under the ball {shot.Describe(cx, below)}, grass beside it {shot.Describe(cx + 60, below)}");
    }

    [SkippableFact]
    public void The_clock_plate_hides_what_is_behind_it_and_never_shows_its_old_digits()
    {
        // Frame 60 is the one on which the clock turns to 00:01; frame 90 shows 00:01 too, over
        // other ground (the hills have scrolled). An opaque plate drawn cleanly looks the same in both.
        var (_, turning) = Run("2d", 60, mute: true, env: null, ["--script", SolutionScript], "Level1VQM");
        var (_, later) = Run("2d", 90, mute: true, env: null, ["--script", SolutionScript], "Level1VQM");
        using var a = new Picture(turning);
        using var b = new Picture(later);
        var worst = (Diff: 0, X: 0, Y: 0);
        for (var y = 20; y < 96; y += 2)
            for (var x = 576; x < 704; x += 2)
            {
                Color p = a.At(x, y), q = b.At(x, y);
                var diff = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (diff > worst.Diff) worst = (diff, x, y);
            }
        Assert.True(worst.Diff <= 24, $"the plate differs at ({worst.X}, {worst.Y}): {a.Describe(worst.X, worst.Y)} as the clock turns, {b.Describe(worst.X, worst.Y)} later");
    }

    [SkippableFact]
    public void The_level_hud_stays_inside_a_4_to_3_window()
    {
        var (_, file) = Run("2d", 60, mute: true, env: null, ["--size", "800x600"], "Level1VQM");
        using var shot = new Picture(file, 800, 600);
        // Where the anchored buttons land on 800×600: their glyphs, the pause bars and the restart arrow.
        (string Part, int X, int Y, bool Light)[] expected =
        [
            ("left arrow", 83, 522, true), ("right arrow", 203, 522, true), ("jump arrow", 711, 528, true),
            ("pause bar", 742, 42, false), ("restart arrow", 668, 42, false),
        ];
        foreach (var e in expected)
        {
            var ok = e.Light ? shot.Near(e.X, e.Y, 242, 237, 233, 20) : shot.Near(e.X, e.Y, 0x1E, 0x35, 0x50, 20);
            Assert.True(ok, $"{e.Part} at ({e.X}, {e.Y}): {shot.Describe(e.X, e.Y)}");
        }
    }

    public static TheoryData<string, string> DrawnScenes => new()
    {
        { "Level1VQM", "2d" }, { "Level1VQM", "3d" }, { "Gallery", "2d" }, { "Gallery", "3d" },
    };

    [SkippableTheory]
    [MemberData(nameof(DrawnScenes))]
    public void Drawing_a_frame_allocates_nothing_after_the_warm_up(string scene, string look)
    {
        // The level plays its solution, so the camera, the ball and the clock all move while it is drawn.
        var extra = scene == "Level1VQM" ? new[] { "--script", SolutionScript, "--draw-stats" } : ["--draw-stats"];
        // 760 frames of the level pass its second checkpoint (frame 710), whose flag rises under a tween.
        var frames = scene == "Level1VQM" ? 760 : 360;
        var (stdout, _) = Run(look, frames, mute: true, env: null, extra, scene);
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Contains("\"drawFrames\"", StringComparison.Ordinal));
        Assert.NotNull(line);
        using var stats = System.Text.Json.JsonDocument.Parse(line[line.IndexOf('{')..]);
        Assert.Equal(frames - 60, stats.RootElement.GetProperty("drawFrames").GetInt32());
        Assert.Equal(0, stats.RootElement.GetProperty("drawAllocatedBytes").GetInt64());
    }

    private static string SolutionScript => Path.Combine(Platform.ContentPaths.Locate(), "solutions", "Level1VQM.txt");

    public static TheoryData<string, string[]> ThrowawayRuns => new()
    {
        { "scripted", ["--scene", "Level1VQM", "--script", SolutionScript, "--frames", "60"] },
        { "overlay demo", ["--scene", "Gallery", "--dev", "--overlay-demo", "leaderboard", "--frames", "90", "--mute"] },
    };

    /// <summary>
    /// A window run with the player's data folder in a temp place: scripted and demo runs leave no
    /// saves or scores there, the summary is the one line on standard output, and the audio
    /// library's complaints about a missing sound card stay off the terminal.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ThrowawayRuns))]
    public void Scripted_and_demo_window_runs_leave_the_players_data_alone_and_print_only_the_summary(string run, string[] args)
    {
        var xdg = Directory.CreateTempSubdirectory("rollbound-xdg-").FullName;
        var (code, stdout, stderr) = RunWindow([.. args, "--summary"], ("XDG_DATA_HOME", xdg));
        Assert.True(code == 0, $"{run}: exit {code}\n{stdout}\n{stderr}");
        var data = Path.Combine(xdg, "rollbound");
        Assert.False(File.Exists(Path.Combine(data, "settings.json")), $"{run} wrote the player's settings");
        Assert.False(File.Exists(Path.Combine(data, "scores.db")), $"{run} wrote the player's scores");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{run}: standard output holds more than the summary:\n{stdout}");
        using var summary = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal(args[1], summary.RootElement.GetProperty("scene").GetString());
        Assert.DoesNotContain("ALSA lib", stderr);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "logs")));
    }

    private Picture Screenshot(string look, int frames = 120, params string[] extra)
    {
        var (_, file) = Run(look, frames, mute: true, env: null, extra);
        return new Picture(file);
    }

    private (string Stdout, string File) Run(string look, int frames, bool mute, (string Name, string Value)? env, string[] extra, string scene = "Gallery")
    {
        Skip.IfNot(File.Exists(Exe), $"the desktop build is missing at {Exe}");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfbRun = FindOnPath("xvfb-run");
        if (string.IsNullOrEmpty(display) && xvfbRun == null)
        {
            const string reason = "no display and no xvfb-run: install xvfb to run the window smoke test";
            output.WriteLine(reason);
            Skip.If(true, reason);
        }

        var dir = Directory.CreateTempSubdirectory("rollbound-shot-").FullName;
        var file = Path.Combine(dir, $"gallery-{look}.png");
        ProcessStartInfo info;
        if (string.IsNullOrEmpty(display))
        {
            info = new ProcessStartInfo(xvfbRun!);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        else info = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { Exe, "--scene", scene, "--look", look, "--frames", frames.ToString(), "--screenshot", file, "--data-dir", dir })
            info.ArgumentList.Add(a);
        if (mute) info.ArgumentList.Add("--mute");
        foreach (var a in extra) info.ArgumentList.Add(a);
        if (env is { } v) info.Environment[v.Name] = v.Value;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A software-rendered window on a busy machine can take a tenth of a second a frame.
        var limit = 90 + frames / 10;
        if (!p.WaitForExit(TimeSpan.FromSeconds(limit)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window run did not finish in {limit} s");
        }
        output.WriteLine(stdout.Result);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.True(File.Exists(file), $"no screenshot\n{stdout.Result}\n{stderr.Result}");
        return (stdout.Result, file);
    }

    /// <summary>
    /// A development run of level 1 plays from a copy of the program with a copy of the content
    /// beside it (which is where the program looks first), and the level's file is saved broken
    /// once the first frame is up: the error line is drawn across the top of the window, over the
    /// level still playing, in both looks.
    /// </summary>
    [SkippableTheory]
    [InlineData("2d")]
    [InlineData("3d")]
    public void A_development_run_shows_a_save_that_does_not_load_across_the_top_over_the_level(string look)
    {
        Skip.IfNot(File.Exists(Exe), $"the desktop build is missing at {Exe}");
        var app = Directory.CreateTempSubdirectory("rollbound-dev-").FullName;
        try
        {
            var program = CopyFolder(AppContext.BaseDirectory, Path.Combine(app, "program"));
            var shipped = Platform.ContentPaths.Locate();
            var content = Path.Combine(program, "content");
            CopyFolder(Path.Combine(shipped, "scenes"), Path.Combine(content, "scenes"));
            CopyFolder(Path.Combine(shipped, "templates"), Path.Combine(content, "templates"));
            foreach (var part in new[] { "audio", "fonts", "images", "services.json" })
                File.CreateSymbolicLink(Path.Combine(content, part), Path.Combine(shipped, part));
            var level = Path.Combine(content, "scenes", "Level1VQM.json");
            var broken = File.ReadAllText(level).Replace("\"currentLevelNum\": 1", "\"currentLevelNum\": \"one\"");
            var shot = Path.Combine(app, "shot.png");
            var saved = 0;
            void SaveBrokenOnceDrawn(string line)
            {
                if (!line.Contains("first frame drawn", StringComparison.Ordinal) || Interlocked.Exchange(ref saved, 1) == 1) return;
                File.WriteAllText(level + ".tmp", broken);
                File.Move(level + ".tmp", level, overwrite: true);
            }
            var (code, _, stderr) = RunWindow(
                ["--dev", "--scene", "Level1VQM", "--look", look, "--frames", "180", "--screenshot", shot, "--data-dir", app, "--mute"],
                exe: Path.Combine(program, "Rollbound.dll"), onErrorLine: SaveBrokenOnceDrawn);

            Assert.True(code == 0, $"exit {code}\n{stderr}");
            Assert.Contains("Live reload: Level1VQM.json: objects[0].components[1].currentLevelNum: expected a whole number", stderr);
            using var picture = new Picture(shot);
            // The strip's red runs the width of the window, one line high, its light text on the left;
            // under it the level goes on being drawn.
            foreach (var x in new[] { 4, 640, 1275 })
            {
                Assert.True(picture.Near(x, 3, 140, 20, 24, 24), $"strip at x {x}: {picture.Describe(x, 3)}");
                Assert.False(picture.Near(x, 40, 140, 20, 24, 24), $"the strip reaches down to y 40 at x {x}");
            }
            Assert.InRange(picture.CountNear(0, 4, 640, 28, 255, 244, 236, 50), 300, 8000);
        }
        finally
        {
            try { Directory.Delete(app, recursive: true); } catch (IOException) { }
        }
    }

    private static string CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        return to;
    }

    /// <summary>The program in a window (a virtual screen when there is none) with exactly these arguments.</summary>
    private (int Code, string Stdout, string Stderr) RunWindow(string[] args, (string Name, string Value)? env = null,
        string? exe = null, Action<string>? onErrorLine = null)
    {
        exe ??= Exe;
        Skip.IfNot(File.Exists(exe), $"the desktop build is missing at {exe}");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfbRun = FindOnPath("xvfb-run");
        Skip.If(string.IsNullOrEmpty(display) && xvfbRun == null, "no display and no xvfb-run: install xvfb to run the window smoke test");
        ProcessStartInfo info;
        if (string.IsNullOrEmpty(display))
        {
            info = new ProcessStartInfo(xvfbRun!);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        else info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is { } v) info.Environment[v.Name] = v.Value;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = Task.Run(() =>
        {
            var all = new System.Text.StringBuilder();
            while (p.StandardError.ReadLine() is { } line)
            {
                all.AppendLine(line);
                onErrorLine?.Invoke(line);
            }
            return all.ToString();
        });
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not finish in 90 s");
        }
        output.WriteLine(stderr.Result);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A decoded screenshot; raylib's image loader needs no window.</summary>
    private sealed class Picture : IDisposable
    {
        private readonly Image image;

        public Picture(string path, int width = 1280, int height = 720)
        {
            image = LoadImage(path);
            Assert.True(IsImageValid(image), $"{path} does not decode");
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
        }

        public Color At(int x, int y) => GetImageColor(image, x, y);

        public bool Near(int x, int y, int r, int g, int b, int tolerance)
        {
            var c = At(x, y);
            return Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
        }

        public int CountNear(int x0, int y0, int x1, int y1, int r, int g, int b, int tolerance)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (Near(x, y, r, g, b, tolerance)) n++;
            return n;
        }

        public string Describe(int x, int y)
        {
            var c = At(x, y);
            return $"#{c.R:X2}{c.G:X2}{c.B:X2}";
        }

        public void Dispose() => UnloadImage(image);
    }
}
