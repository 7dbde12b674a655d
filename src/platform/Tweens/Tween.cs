namespace Rollbound.Platform;

/// <summary>
/// A running tween or sequence. It belongs to an owner object and dies with it; it runs on game
/// time, so at time scale 0 it stands still. Configure it with the fluent calls in
/// <see cref="TweenSettings"/> right after creating it.
/// </summary>
public abstract class Tween
{
    private double elapsed;
    private bool started;
    internal Action? Completed;

    protected Tween(GameObject? owner, float duration)
    {
        Owner = owner;
        Duration = duration < 0f ? 0f : duration;
    }

    /// <summary>The object whose destruction kills the tween; null for one that belongs to the run.</summary>
    public GameObject? Owner { get; }

    /// <summary>Seconds of one pass (one loop), without the delay.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Number of passes; -1 runs without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    /// <summary>Held where it stands (before its start, it has not yet read where it starts from) until <see cref="Play"/>.</summary>
    public bool IsPaused { get; internal set; }

    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Game seconds this tween has run, delay included.</summary>
    public double Elapsed => elapsed;

    /// <summary>Set once the tween sits in a sequence; the sequence drives it from then on.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Delay plus all passes; infinite for endless loops.</summary>
    internal double Span => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Stops the tween where it stands; its completion callback does not run.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Lets a paused tween run on from where it was held.</summary>
    public void Play() => IsPaused = false;

    /// <summary>Runs the tween on by <paramref name="dt"/> game seconds; false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Owner != null && Owner.IsDestroyed || !TargetAlive) { IsKilled = true; return false; }
        if (IsPaused) return true;
        elapsed += dt;
        var span = Span;
        if (elapsed >= span)
        {
            GoTo(span);
            IsComplete = true;
            Completed?.Invoke();
            return false;
        }
        GoTo(elapsed);
        return true;
    }

    /// <summary>Shows the tween as it stands <paramref name="t"/> seconds after its start (delay included).</summary>
    internal void GoTo(double t)
    {
        var local = t - Delay;
        if (local < 0)
        {
            // Still waiting: nothing is touched until the first pass begins.
            if (!started) return;
            local = 0;
        }
        if (!started)
        {
            started = true;
            Capture();
        }
        if (!TargetAlive) return;

        int loop;
        float p;
        if (Duration <= 0f) { loop = 0; p = 1f; }
        else if (Loops >= 0 && local >= (double)Duration * Loops) { loop = Loops - 1; p = 1f; }
        else
        {
            loop = (int)Math.Floor(local / Duration);
            p = (float)((local - (double)loop * Duration) / Duration);
        }
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyPass(backwards ? 1f - p : p);
    }

    /// <summary>Reads the start values, at the moment the first pass begins.</summary>
    protected abstract void Capture();

    /// <summary>Shows the tween at <paramref name="x"/> (0 … 1) along one forward pass, before easing.</summary>
    protected abstract void ApplyPass(float x);

    /// <summary>False once the thing being moved is gone; the tween then ends quietly.</summary>
    protected virtual bool TargetAlive => true;
}

/// <summary>The fluent settings every tween takes, returning the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }

    /// <summary><paramref name="loops"/> passes, or -1 for endless.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Game seconds to wait before the first pass; start values are read when it begins.</summary>
    /// <summary>
    /// Made ahead and held until <see cref="Tween.Play"/>: a tween that answers a moment of play
    /// (a flag going up) is then ready without making anything at that moment.
    /// </summary>
    public static T Paused<T>(this T tween) where T : Tween { tween.IsPaused = true; return tween; }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween { tween.Delay = delay < 0f ? 0f : delay; return tween; }

    /// <summary>Called once when the last pass ends (never for endless loops, nor after Kill).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.Completed = callback; return tween; }
}
