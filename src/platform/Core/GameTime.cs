namespace Rollbound.Platform;

/// <summary>The frame's clocks. Game time is scaled; unscaled time is real time.</summary>
public sealed class GameTime
{
    /// <summary>One physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Most game time simulated in one frame, so a stall never causes a spiral of steps.</summary>
    public const float MaxFrameTime = 0.333f;

    private float timeScale = 1f;

    /// <summary>1 while playing, 0 while paused or while a full-screen ad is up.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    private float gameSpeed = 1f;

    /// <summary>
    /// Assist mode: game time, physics included, runs at this fraction of frame time, on top of
    /// <see cref="TimeScale"/> (pause and ads still stop it, and continuing goes back to this speed).
    /// Above 0 and at most 1; anything else reads as 1. Every scene load puts it back to 1, so only
    /// the scene that asks for it (a level) runs slow. While a replay plays, reading gives the speed
    /// the replay recorded for the frame, whatever was written.
    /// </summary>
    public float GameSpeed
    {
        get => ReplaySpeed ?? gameSpeed;
        set => gameSpeed = value is > 0f and <= 1f ? value : 1f;
    }

    /// <summary>Set by whoever plays a replay, frame by frame: the speed the run had then; null otherwise.</summary>
    public float? ReplaySpeed { get; set; }

    /// <summary>The game speed this frame's time was scaled by (fixed when the frame's time is worked out).</summary>
    public float FrameSpeed { get; internal set; } = 1f;

    internal void ResetGameSpeed() => gameSpeed = 1f;

    /// <summary>Scaled duration of the frame; the step length inside FixedUpdate.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDelta => FixedDeltaTime;

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }

    /// <summary>How far the clock stands between the last physics step and the next, 0 … 1, for drawing.</summary>
    public float FixedAlpha { get; internal set; }

    /// <summary>Target frame rate asked for by the game; the host honours it.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
