using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// Slides its object between <see cref="startX"/> and <see cref="endX"/> (local x) by a fixed
/// step per frame, not scaled by the frame time, so its speed follows the frame rate.
/// </summary>
public sealed class SawBladePlat : Behaviour
{
    public float startX;
    public float endX;
    public float speed;
    public float velX;

    protected override void Start() => velX = speed;

    protected override void Update()
    {
        // A step per frame would go on through the pause menu and a full-screen ad.
        if (Time.TimeScale == 0f) return;
        var p = Transform.LocalPosition;
        if ((p.X >= endX && velX > 0f) || (p.X <= startX && velX < 0f))
        {
            speed = -speed;
            velX = speed;
        }
        p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + velX, p.Y, 0f);
    }
}
