using System.Numerics;
using Raylib_cs;
using Rollbound.Desktop.Audio;
using Rollbound.Desktop.Cli;
using Rollbound.Desktop.Input;
using Rollbound.Desktop.Services;
using Rollbound.Platform;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Host;

/// <summary>
/// The desktop window. It feeds the core input and time and draws what the core holds; no game
/// rule lives here. Each frame: sample the devices → engine.Frame → draw the world (flat or 3D),
/// the screen layer, then the ads and leaderboard screen over everything.
/// </summary>
public sealed class RaylibHost : IWindowHost
{
    public const string Title = "Rollbound";
    private const string NoWindow = "rollbound: could not open a window (is there a display? try xvfb-run -a, or --headless)";

    /// <summary>A frame longer than this (a dragged window, a breakpoint) counts as this long.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly TextWriter output;
    private readonly TextWriter error;

    public RaylibHost(TextWriter? output = null, TextWriter? error = null)
    {
        this.output = output ?? Console.Out;
        this.error = error ?? Console.Error;
    }

    public int Run(LaunchSettings settings, AppWiring wiring)
    {
        var startup = new StartupClock();
        string contentRoot, dataDir;
        ISceneSource scenes;
        try
        {
            contentRoot = wiring.ContentRoot();
            dataDir = DataFolder.Resolve(settings.DataDir);
            scenes = wiring.OpenScenes(contentRoot);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"rollbound: {e.Message}");
            return App.Failed;
        }

        // Everything a bad path or file can fail is read before the window opens, as headless does.
        InputScript? script = null;
        Replay? replay = null;
        try
        {
            if (settings.ScriptPath != null) script = InputScript.Load(settings.ScriptPath);
            if (settings.ReplayPath != null) replay = Replay.Load(settings.ReplayPath);
            if (settings.ScreenshotPath != null) ScreenshotFolderProblem(settings.ScreenshotPath);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            error.WriteLine($"rollbound: {e.Message}");
            return App.Failed;
        }
        if (replay != null && !scenes.HasScene(replay.Scene))
        {
            error.WriteLine($"rollbound: the replay plays scene \"{replay.Scene}\", which is not in the catalogue");
            return App.Failed;
        }

        var font = Assets.PrepareDefaultFont(contentRoot);
        // The first scene is read while the window opens; the engine's load then finds it parsed
        // (or waits for the parse to finish). A fault here is left for that load to report.
        if ((replay?.Scene ?? settings.Scene) is { } first)
            _ = Task.Run(() =>
            {
                try { scenes.LoadScene(first); }
                catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
            });

        wiring.Prepare?.Invoke(settings.ToLaunchOptions());

        var log = new GameLog();
        // Standard output is for the summary alone; the log goes to standard error and its file.
        using var sinks = new LogSinks(log, dataDir, error);
        RaylibTrace.Into(log.Info);

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (settings.ScreenshotPath != null) flags &= ~ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // raylib carries on after its window system fails to start and then crashes inside the
        // GL set-up, so a machine with no display is turned away before the window is asked for.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine(NoWindow);
            return App.Failed;
        }
        // A display that is named but cannot be reached crashes raylib the same way.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !X11Display.CanOpen())
        {
            error.WriteLine($"rollbound: could not open the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (try xvfb-run -a, or --headless)");
            return App.Failed;
        }
        InitWindow(settings.Width, settings.Height, Title);
        if (!IsWindowReady())
        {
            error.WriteLine(NoWindow);
            return App.Failed;
        }
        SetExitKey(KeyboardKey.Null);
        if (settings.Fullscreen) ToggleBorderlessWindowed();
        startup.Mark("window");

        using var audio = new RaylibAudioBackend(log.Info, openDevice: !settings.Mute);
        startup.Mark("audio");
        var clips = new WavClipLibrary(Path.Combine(contentRoot, "audio"));
        foreach (var fault in clips.Faults) log.Info($"{fault}; that sound stays silent");
        Engine? engineRef = null;
        var platform = new PlatformInfo
        {
            IsDevelopment = settings.Dev,
            Now = () => DateTime.Now,
            ScreenWidth = GetRenderWidth(),
            ScreenHeight = GetRenderHeight(),
            Fullscreen = settings.Fullscreen,
        };
        SettingsStore store;
        // A scripted or replayed run keeps its saves in memory unless a data folder is named: it
        // must never write the player's best times.
        try { store = settings.KeepsPlayerData ? wiring.OpenSettings(settings.DataDir, log) : SettingsStore.InMemory(log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"rollbound: {e.Message}");
            CloseWindow();
            return App.Failed;
        }

        var engine = new Engine(new EngineOptions
        {
            Scenes = scenes,
            Settings = replay != null ? replay.Settings.ToStore(log) : store,
            Records = replay != null ? RecordStore.InMemory(log) : App.RecordsBeside(store, log),
            Platform = platform,
            AudioBackend = audio,
            Clips = clips,
            Seed = replay?.Seed ?? settings.Seed ?? Environment.TickCount,
            Log = log,
        });
        engineRef = engine;
        engine.Services.Set(settings.ToLaunchOptions());

        OutsideServices? services = null;
        HttpDownloads? downloads = null;
        // GPU resources go before the window closes, so they are released while their context lives.
        var assets = new Assets(contentRoot, log.Info);
        assets.UsePreparedDefaultFont(font);
        var renderer3d = new Renderer3D(log.Info);
        engine.SceneLoaded += _ => renderer3d.SceneChanged();
        try
        {
            downloads = new HttpDownloads(engine.Events, log, IsDecodableImage);
            var sceneDownloads = downloads;
            engine.SceneLoaded += _ => sceneDownloads.SceneChanged();
            engine.Services.Set<IDownloads>(downloads);
            // The game's wiring installs the outside services; the host draws their overlays.
            startup.Mark("engine");
            wiring.Configure?.Invoke(engine);
            startup.Mark("wiring");
            // A replay steers with the keys it was recorded with, whatever the player's are now.
            if (replay != null) engine.Input.Bindings = replay.Bindings.Copy();
            services = engine.Services.Get<OutsideServices>();
            engine.LoadScene(replay?.Scene ?? settings.Scene ?? "");
            var demo = settings.Dev ? OverlayDemo.From(settings.OverlayDemo) : null;
            if (services != null) demo?.Begin(services);
            using var recorder = settings.RecordPath != null ? new ReplayRecorder(engine, replay?.Scene ?? settings.Scene ?? "", DateTime.Now) : null;

            using var loop = new FrameLoop(engine, services, assets, renderer3d, audio, log, demo, output, error, startup);
            var code = loop.Run(settings, script, replay);
            engine.Close();
            engine.Settings.Save();
            if (recorder != null) recorder.Replay.Save(settings.RecordPath!);
            if (settings.Summary) output.WriteLine(RunSummary.Of(engine).ToJson());
            output.Flush();
            return code;
        }
        catch (ContentException e)
        {
            error.WriteLine($"rollbound: {e.Message}");
            return App.Failed;
        }
        finally
        {
            engine.LiveReload?.Dispose();
            services?.Dispose();
            downloads?.Dispose();
            renderer3d.Dispose();
            assets.Dispose();
            audio.Dispose();
            _ = engineRef;
            CloseWindow();
        }
    }

    /// <summary>A download counts as a picture only if raylib can decode it, exactly as it will be drawn.</summary>
    private static bool IsDecodableImage(byte[] bytes)
    {
        var image = LoadImageFromMemory(Assets.PictureExtension(bytes), bytes);
        var ok = IsImageValid(image);
        if (ok) UnloadImage(image);
        return ok;
    }

    /// <summary>Throws, naming the path, when the screenshot cannot be written there (a file stands where a folder must).</summary>
    private static void ScreenshotFolderProblem(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) throw new IOException($"--screenshot {path}: {d} is a file, not a folder");
        if (Directory.Exists(path)) throw new IOException($"--screenshot {path}: that is a folder, not a file name");
    }

    /// <summary>The per-frame part of a run, kept apart from setting up and tearing down.</summary>
    private sealed class FrameLoop(Engine engine, OutsideServices? services, Assets assets, Renderer3D renderer3d, RaylibAudioBackend audio, GameLog log, OverlayDemo? demo, TextWriter output, TextWriter error, StartupClock startup) : IDisposable
    {
        public void Dispose() => supersampler.Dispose();

        private readonly Renderer2D renderer2d = new(assets);
        private readonly OverlayRenderer overlays = new(assets);
        private readonly ReloadErrorStrip reloadError = new(assets);
        private readonly Supersampler supersampler = new(log.Info);
        private readonly ScreenSaver screenSaver = ScreenSaver.ForThisDesktop(log.Info);
        private readonly SceneLoadClock sceneLoads = new(engine, log.Info);
        private bool f11WasDown;
        private bool windowFull = IsWindowState(ConfigFlags.BorderlessWindowMode);
        private bool screenshotFailed;
        private int targetFps = -1;

        public int Run(LaunchSettings settings, InputScript? script, Replay? replay)
        {
            var frames = settings.Frames ?? (replay != null ? replay.Frames.Count : (int?)null);
            // A run that ends by itself (frames, a screenshot) steps by exact frames, so its pictures repeat.
            var fixedStep = settings.Frames != null;
            double clock = 0;
            var k = 0;
            var stats = settings.DrawStats ? new DrawStats(frames ?? 600) : null;
            while (!WindowShouldClose())
            {
                if (frames is { } n && k >= n) break;
                ApplyWindowKeys();
                var width = Math.Max(1, GetRenderWidth());
                var height = Math.Max(1, GetRenderHeight());
                engine.Platform.ScreenWidth = width;
                engine.Platform.ScreenHeight = height;
                if (engine.Time.TargetFrameRate != targetFps)
                {
                    targetFps = engine.Time.TargetFrameRate;
                    SetTargetFPS(targetFps);
                }

                float dt;
                var next = engine.Input.Next;
                if (replay != null && k < replay.Frames.Count)
                {
                    next.CopyFrom(replay.Frames[k].Input);
                    dt = replay.Frames[k].Duration;
                    engine.Time.ReplaySpeed = replay.Frames[k].Speed;
                }
                else
                {
                    engine.Time.ReplaySpeed = null;
                    dt = fixedStep ? 1f / Math.Max(1, targetFps) : Math.Clamp(GetFrameTime(), 0f, MaxFrameSeconds);
                    if (dt <= 0) dt = 1f / Math.Max(1, targetFps);
                    SampleInput(next);
                    if (script != null && engine.PendingSceneName is { } loading) script.SceneLoading(loading, clock);
                    script?.Fill(clock, dt, next, services);
                }
                sceneLoads.FrameStarting();
                engine.Frame(dt);
                sceneLoads.Played();
                if (k == 0) startup.Mark("first frame's play");
                demo?.Update();
                audio.Update();
                screenSaver.Apply(engine.Platform.KeepScreenOn, GetTime());
                clock += dt;
                k++;

                var last = frames is { } total && k >= total;
                stats?.Begin();
                Draw(width, height, clock);
                stats?.End(supersampler.LastResolveMilliseconds);
                sceneLoads.Drawn(supersampler.LastResolveMilliseconds);
                if (last && settings.ScreenshotPath != null && !SaveScreenshot(settings.ScreenshotPath)) screenshotFailed = true;
                EndDrawing();
                if (k == 1)
                {
                    startup.Mark("first frame's drawing");
                    log.Info(startup.Line());
                }
            }
            // A measurement, like the summary: standard output, not the log.
            if (stats != null) output.WriteLine(stats.Json(supersampler.IsActive));
            return screenshotFailed ? App.Failed : App.Ok;
        }

        // The overlays take their presses from the engine's input, as scripts and replays give them too.
        private static void SampleInput(InputFrame next) => DesktopInput.Map(DesktopInput.Sample(), next);

        private void ApplyWindowKeys()
        {
            var f11 = IsKeyDown(KeyboardKey.F11);
            // F11 is for this run; the settings screen's switch is the one that is kept.
            if (f11 && !f11WasDown) engine.Platform.Fullscreen = !engine.Platform.Fullscreen;
            f11WasDown = f11;
            // Borderless at the monitor's own size: no mode switch, so nothing turns blurry or flickers.
            if (engine.Platform.Fullscreen == windowFull) return;
            ToggleBorderlessWindowed();
            windowFull = engine.Platform.Fullscreen;
        }

        private void Draw(int width, int height, double clock)
        {
            BeginDrawing();
            renderer2d.Gather(engine);
            renderer2d.StepParticles();
            var scale = supersampler.Begin(width, height);
            int w = width * scale, h = height * scale;
            var root3d = Renderer3D.ActiveRoot(engine);
            var drewWorld = root3d != null && renderer3d.Draw(engine, root3d, renderer2d, w, h, scale);
            if (!drewWorld)
            {
                renderer2d.DrawBackground(w, h);
                renderer2d.DrawLayer(RenderLayer.World, w, h, scale);
            }
            renderer2d.DrawLayer(RenderLayer.Screen, w, h, scale);
            supersampler.End();
            // The ads and the leaderboard screen are laid out in window pixels by the core: drawn straight onto the window.
            overlays.Draw(services, width, height, clock);
            reloadError.Draw(engine.LiveReload, width, height);
            Rlgl.DrawRenderBatchActive();
            renderer3d.EndFrame();
        }

        private bool SaveScreenshot(string path)
        {
            var full = Path.GetFullPath(path);
            try
            {
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"rollbound: could not save the screenshot to {full}: {e.Message}");
                return false;
            }
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, full);
            UnloadImage(image);
            if (ok) log.Info($"Screenshot saved to {full}");
            else error.WriteLine($"rollbound: could not save the screenshot to {full}");
            return ok;
        }
    }
}
