using System.Numerics;

namespace Rollbound.Game.Level;

/// <summary>
/// A ball's path on the run clock: its position and angle after each physics step, sample n
/// standing at n × 0.02 s. Recorded from what the ball did rather than re-simulated, so a ghost
/// still plays after the level around it has been edited. The arrays are made up front for a
/// few minutes of play, so recording or playing a level never allocates in its frames.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Five minutes of steps; a longer run grows once per doubling.</summary>
    public const int InitialCapacity = 15000;

    private float[] xs, ys, angles;

    public GhostTrack(int capacity = InitialCapacity)
    {
        capacity = Math.Max(1, capacity);
        xs = new float[capacity];
        ys = new float[capacity];
        angles = new float[capacity];
    }

    /// <summary>Samples held: steps 0 … Count − 1 of the run clock.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Forgets every sample from step <paramref name="count"/> on: the clock went back to a checkpoint.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    /// <summary>
    /// The pose at one step. The next step extends the path; an earlier one rewrites it and cuts
    /// what came after. False for a step beyond the next: that would leave a gap in the path.
    /// </summary>
    public bool Set(int step, Vector2 position, float angle)
    {
        if (step < 0 || step > Count) return false;
        if (step == xs.Length) Grow();
        xs[step] = position.X;
        ys[step] = position.Y;
        angles[step] = angle;
        Count = step + 1;
        return true;
    }

    public Vector2 PositionAt(int step)
    {
        var i = Math.Clamp(step, 0, Math.Max(0, Count - 1));
        return new Vector2(xs[i], ys[i]);
    }

    public float AngleAt(int step) => angles[Math.Clamp(step, 0, Math.Max(0, Count - 1))];

    /// <summary>Makes this path a copy of <paramref name="other"/>'s samples.</summary>
    public void CopyFrom(GhostTrack other)
    {
        while (xs.Length < other.Count) Grow();
        Array.Copy(other.xs, xs, other.Count);
        Array.Copy(other.ys, ys, other.Count);
        Array.Copy(other.angles, angles, other.Count);
        Count = other.Count;
    }

    private void Grow()
    {
        var size = xs.Length * 2;
        Array.Resize(ref xs, size);
        Array.Resize(ref ys, size);
        Array.Resize(ref angles, size);
    }
}
