using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>Makes a 3D twin follow this 2D object, so the 3D look shows the same simulation.</summary>
public sealed class Proxy3d : Behaviour, ITwinFollower
{
    public GameObject? proxy3d;

    GameObject? ITwinFollower.Twin => proxy3d;

    protected override void Update()
    {
        if (LevelController.is3d) MyUpdate();
    }

    public void MyUpdate()
    {
        if (proxy3d == null || proxy3d.IsDestroyed) return;
        var twin = proxy3d.Transform;
        twin.Position = Transform.Position;
        // The twin keeps its own tilt and takes over the body's spin in the plane.
        var own = twin.LocalEulerAngles;
        var spin = Transform.RotationZ % 360f;
        if (spin < 0) spin += 360f;
        twin.LocalEulerAngles = new Vector3(own.X, own.Y, spin);
    }
}
