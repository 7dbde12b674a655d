using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// Creates and runs tweens on game time (<c>engine.Tweens</c>). The engine advances them once a
/// frame after the scheduled calls, by the scaled frame time, and kills an object's tweens when
/// the object is destroyed. Running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new(64);

    internal TweenRunner(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Tweens that are still running (nested sequence steps not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++) if (running[i].IsActive && running[i].Parent == null) n++;
            return n;
        }
    }

    // ---------------------------------------------------------------- positions

    /// <summary>World position on all axes; the tween belongs to <paramref name="obj"/>.</summary>
    public MoveTween Move(GameObject obj, Vector3 to, float duration) => Add(new MoveTween(obj, obj.Transform, to, Axes.All, true, duration));
    public MoveTween MoveX(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(to, 0, 0), Axes.X, true, duration));
    public MoveTween MoveY(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(0, to, 0), Axes.Y, true, duration));
    public MoveTween MoveZ(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(0, 0, to), Axes.Z, true, duration));

    public MoveTween LocalMove(GameObject obj, Vector3 to, float duration) => Add(new MoveTween(obj, obj.Transform, to, Axes.All, false, duration));
    public MoveTween LocalMoveX(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(to, 0, 0), Axes.X, false, duration));
    public MoveTween LocalMoveY(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(0, to, 0), Axes.Y, false, duration));
    public MoveTween LocalMoveZ(GameObject obj, float to, float duration) => Add(new MoveTween(obj, obj.Transform, new Vector3(0, 0, to), Axes.Z, false, duration));

    // ---------------------------------------------------------------- rotation and scale

    /// <summary>Local orientation to <paramref name="toEuler"/> (degrees), the shortest way.</summary>
    public RotateTween Rotate(GameObject obj, Vector3 toEuler, float duration) => Add(new RotateTween(obj, obj.Transform, toEuler, false, duration));

    /// <summary>World orientation to <paramref name="toEuler"/> (degrees), the shortest way.</summary>
    public RotateTween WorldRotate(GameObject obj, Vector3 toEuler, float duration) => Add(new RotateTween(obj, obj.Transform, toEuler, true, duration));

    /// <summary>Local turn in the screen plane to <paramref name="toDegrees"/>, the shortest way.</summary>
    public RotateTween RotateZ(GameObject obj, float toDegrees, float duration) => Rotate(obj, new Vector3(0, 0, toDegrees), duration);

    /// <summary>Local scale to <paramref name="to"/> on all three axes.</summary>
    public ScaleTween Scale(GameObject obj, float to, float duration) => Add(new ScaleTween(obj, obj.Transform, new Vector3(to), Axes.All, duration));
    public ScaleTween Scale(GameObject obj, Vector3 to, float duration) => Add(new ScaleTween(obj, obj.Transform, to, Axes.All, duration));

    // ---------------------------------------------------------------- plain numbers

    /// <summary>From what <paramref name="getter"/> reads when the tween starts to <paramref name="to"/>, written through <paramref name="setter"/>.</summary>
    public FloatTween To(GameObject? owner, Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new FloatTween(owner, getter, setter, 0f, false, to, duration));

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, written through <paramref name="setter"/>.</summary>
    public FloatTween To(GameObject? owner, float from, float to, float duration, Action<float> setter) =>
        Add(new FloatTween(owner, null, setter, from, true, to, duration));

    // ---------------------------------------------------------------- sequences

    /// <summary>An empty sequence; add steps with Append, AppendInterval and Join before the next frame.</summary>
    public Sequence Sequence(GameObject? owner) => Add(new Sequence(owner));

    // ---------------------------------------------------------------- killing

    /// <summary>Kills every tween that belongs to <paramref name="owner"/> (the engine calls this on destroy).</summary>
    public int KillOwnedBy(GameObject owner)
    {
        var n = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsActive && t.Owner == owner) { t.Kill(); n++; }
        }
        return n;
    }

    // ---------------------------------------------------------------- the frame

    internal void Update(float dt)
    {
        // Paused: nothing moves, and nothing is written, so code may place objects freely.
        if (dt <= 0f) return;
        // Tweens created by a completion callback wait for the next frame, like new components.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.Parent != null) continue;
            t.Advance(dt);
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.IsActive && t.Parent == null) running[w++] = t;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    private T Add<T>(T tween) where T : Tween
    {
        running.Add(tween);
        return tween;
    }
}
