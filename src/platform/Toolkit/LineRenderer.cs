using System.Numerics;

namespace Rollbound.Platform;

/// <summary>A straight band between two points (a rope, a laser sight).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The two ends; world positions when <see cref="UseWorldSpace"/>, else in the object's local space.</summary>
    public Vector3[] Positions = [Vector3.Zero, Vector3.UnitX];

    public bool UseWorldSpace = true;

    /// <summary>Units.</summary>
    public float Width = 0.05f;

    public Color Color = Color.White;

    public int PositionCount => Positions.Length;

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;
    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>The end as a world position, whichever space it is stored in.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);
}
