using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Shuttles a kinematic platform between two local x bounds. The velocity is set only at start
/// and at each turn; the turn tests the body's actual velocity, once a frame, so a platform may
/// pass a bound by up to a frame's travel.
/// </summary>
public sealed class MovePlatHoriz : Behaviour
{
    public float startX;
    public float endX;
    public float speed;
    public Rigidbody2D? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        if (body == null) { LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s Rigidbody2D"); return; }
        body.Velocity = new Vector2(speed, 0f);
    }

    protected override void Update()
    {
        if (body == null) return;
        var x = Transform.LocalPosition.X;
        var v = body.Velocity.X;
        if ((x >= endX && v > 0f) || (x <= startX && v < 0f))
        {
            speed = -speed;
            body.Velocity = new Vector2(speed, 0f);
        }
    }
}
