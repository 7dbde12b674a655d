using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rollbound.Platform;

/// <summary>Conversions between the game's numbers (System.Numerics, degrees) and Aether's (its own vector, radians).</summary>
internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>
    /// Sum of the versions of a transform and all its ancestors. Versions only grow, so any move
    /// by code anywhere up the chain changes the sum.
    /// </summary>
    public static int ChainVersion(Transform t)
    {
        var sum = 0;
        for (var p = t; p != null; p = p.Parent) sum += p.Version;
        return sum;
    }

    /// <summary>Sum of versions from <paramref name="t"/> up to, but not including, <paramref name="stop"/>.</summary>
    public static int ChainVersionBelow(Transform t, Transform? stop)
    {
        var sum = 0;
        for (var p = t; p != null && p != stop; p = p.Parent) sum += p.Version;
        return sum;
    }

    public static int ChainScaleVersion(Transform t)
    {
        var sum = 0;
        for (var p = t; p != null; p = p.Parent) sum += p.ScaleVersion;
        return sum;
    }

    public static Vector2 WorldPosition2D(Transform t)
    {
        var p = t.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Maps points given in <paramref name="local"/>'s own space (scale included) into the frame of a body
    /// whose pose is <paramref name="bodyPosition"/>, <paramref name="bodyAngleRad"/> (no scale).
    /// </summary>
    public static Matrix3x2 LocalToBody(Transform local, Vector2 bodyPosition, float bodyAngleRad)
    {
        var w = local.WorldMatrix;
        var world = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        return world * Matrix3x2.CreateTranslation(-bodyPosition) * Matrix3x2.CreateRotation(-bodyAngleRad);
    }
}
