using System.Numerics;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// The translucent ball that runs the level's best run beside the player, on the run clock: it
/// starts when the clock starts and, after a restart at a checkpoint, stands where the best run
/// was at that clock time. It plays the stored ghost of the faster route, or the file given with
/// --ghost. The path is read once as the level starts; each frame only places the ball.
/// </summary>
public sealed class Ghost : Behaviour
{
    // A jump this long between two steps was a restart of the recorded run: shown, not slid.
    private const float TeleportDistance = 2.5f;

    /// <summary>The flat ghost's sprites; shown only while a ghost plays.</summary>
    public GameObject? ball;
    /// <summary>The ghost's twin in the 3D look.</summary>
    public GameObject? ghost3d;
    /// <summary>The pause panel's switch: the on-button is shown while ghosts are on.</summary>
    public GameObject? ghostsOnButton, ghostsOffButton;

    private LevelController? controller;
    private GhostTrack? track;
    private long startStep;
    private int carried = -1;
    private bool shown;

    /// <summary>Whether a ghost was found for this level (the switch may still hide it).</summary>
    public bool HasGhost => track != null;

    /// <summary>Whether the ghost is on screen.</summary>
    public bool Shown => shown;

    /// <summary>Where the ghost is drawn this frame.</summary>
    public Vector2 DrawnPosition { get; private set; }

    protected override void Start()
    {
        controller = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        startStep = Time.FixedStepCount;
        var options = GameOptions.Of(Engine);
        var fromCommandLine = Load();
        shown = track != null && (options.GhostsOn || fromCommandLine);
        ShowSwitch(shown || (track == null && options.GhostsOn));
        Show(shown);
    }

    /// <summary>Reads the ghost to play into the run's shared path; true when it came from the command line.</summary>
    private bool Load()
    {
        var scene = Engine.ActiveSceneName;
        if (controller == null || !RunKeys.IsPlain(scene)) return false;
        var into = RunStatics.Current.playedGhost ??= new GhostTrack();
        var (main, shortcut) = RunKeys.Both(scene);

        if (Engine.Services.Get<LaunchOptions>()?.GhostFile is { } file)
        {
            var key = GhostFromFile(file, into);
            if (key == main || key == shortcut) { track = into; return true; }
        }
        var records = RunRecords.Of(Engine);
        var first = records.Get(shortcut) is { } s && (records.Get(main) is not { } m || s.BestHundredths < m.BestHundredths) ? shortcut : main;
        foreach (var key in first == main ? new[] { main, shortcut } : new[] { shortcut, main })
        {
            var name = RunKeys.GhostRecord(key);
            if (!Engine.Records.Has(name)) continue;
            if (Engine.Records.ReadParsed(name, bytes => GhostFile.Decode(bytes, into, key)) != null) { track = into; return false; }
        }
        return false;
    }

    /// <summary>The key of the ghost in <paramref name="file"/>, read into <paramref name="into"/>; null (and a log line) when it cannot be played.</summary>
    private string? GhostFromFile(string file, GhostTrack into)
    {
        try
        {
            return GhostFile.Decode(File.ReadAllBytes(file), into);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log($"The ghost {file} could not be played ({e.Message}); the level plays without it.");
            return null;
        }
    }

    protected override void LateUpdate()
    {
        if (!shown || track == null || controller == null) return;
        if (carried < 0) carried = controller.CarriedSteps;
        // The ball is drawn between the last two steps; the ghost between the same two of its run.
        var steps = carried + (int)(Time.FixedStepCount - startStep);
        var before = track.PositionAt(steps - 1);
        var after = track.PositionAt(steps);
        var alpha = Math.Clamp(Time.FixedAlpha, 0f, 1f);
        var jumped = Vector2.DistanceSquared(before, after) > TeleportDistance * TeleportDistance;
        var p = jumped ? after : Vector2.Lerp(before, after, alpha);
        var angle = jumped ? track.AngleAt(steps) : LerpDegrees(track.AngleAt(steps - 1), track.AngleAt(steps), alpha);
        DrawnPosition = p;
        Transform.Position = new Vector3(p.X, p.Y, 0);
        Transform.RotationZ = angle;
        if (ghost3d != null && LevelController.is3d)
        {
            var twin = ghost3d.Transform;
            twin.Position = new Vector3(p.X, p.Y, twin.Position.Z);
            var own = twin.LocalEulerAngles;
            twin.LocalEulerAngles = new Vector3(own.X, own.Y, angle);
        }
    }

    private static float LerpDegrees(float a, float b, float t)
    {
        var d = (b - a) % 360f;
        if (d > 180) d -= 360; else if (d < -180) d += 360;
        return a + d * t;
    }

    private void Show(bool on)
    {
        ball?.SetActive(on);
        ghost3d?.SetActive(on);
    }

    private void ShowSwitch(bool on)
    {
        ghostsOnButton?.SetActive(on);
        ghostsOffButton?.SetActive(!on);
    }

    /// <summary>The switch shown while ghosts are on: turns them off, now and for later runs.</summary>
    public void OnPauseGhostsOnClick() => Switch(false);

    /// <summary>The switch shown while ghosts are off: turns them on.</summary>
    public void OnPauseGhostsOffClick() => Switch(true);

    private void Switch(bool on)
    {
        if (controller?.buttonClickClip is { } click) controller.SoundSource?.PlayOneShot(click);
        var options = GameOptions.Of(Engine);
        options.GhostsOn = on;
        options.Save();
        shown = on && track != null;
        ShowSwitch(on);
        Show(shown);
    }
}
