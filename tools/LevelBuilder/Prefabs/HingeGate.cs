using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// A stone gate hanging from a lintel on a motorised hinge. It swings between closed (hanging
/// straight down to just above the floor) and open (lifted almost level to one side, short of the lintel); two
/// direction-changer areas at the ends of its swing send the motor back each time.
/// </summary>
public static class HingeGatePrefabs
{
    public const double SlabLength = 1.6;
    public const double SlabThickness = 0.22;
    /// <summary>Room under a closed slab: far too little for the ball, enough never to scrape the floor.</summary>
    public const double FloorGap = 0.1;
    private const double MotorTorque = 500;
    /// <summary>How far past each end of the swing the turning areas sit, so the slab meets them right at the end.</summary>
    private const double TurnOvershootDegrees = 10;
    private const double TurnAreaSize = 0.36;

    /// <summary>
    /// A gate over the floor at <paramref name="floorY"/>, hinged at x = <paramref name="x"/>.
    /// It always lifts to the right, away from a ball coming from the left: a slab lifting towards
    /// the ball scoops it up and can wedge it under the lintel. <paramref name="speed"/> in degrees per second;
    /// <paramref name="startPhase"/> where it hangs when the level loads (0 closed … 1 open), and <paramref name="closing"/>
    /// whether its motor first turns it towards closed.
    /// </summary>
    public static JsonObject HingeGate(this LevelScene s, string name, double x, double floorY,
        double speed = 60, double startPhase = 0, bool closing = false, double sweep = 80)
    {
        var pivotY = floorY + FloorGap + SlabLength;
        var closedAngle = -90.0;
        const double dir = 1.0;
        var openAngle = closedAngle + dir * sweep;
        var angle = closedAngle + dir * sweep * Math.Clamp(startPhase, 0, 1);
        // The hinge's motor turns clockwise for a positive speed, so opening forward (turning
        // counter-clockwise) takes a negative one.
        var motorSpeed = -(closing ? -dir : dir) * Math.Abs(speed);

        var rad = angle * Math.PI / 180;
        var half = SlabLength / 2;
        var slab = Make(name, x + half * Math.Cos(rad), pivotY + half * Math.Sin(rad),
                Component("Rigidbody2D", ("gravityScale", 0), ("mass", 2), ("angularDrag", 0)),
                Component("BoxCollider2D", ("size", Vec(SlabLength, SlabThickness)), ("material", new JsonObject { ["friction"] = 0.4 })),
                Sprite("RoundedBox", s.Theme.Stone, 4, ("size", Vec(SlabLength, SlabThickness)), ("cornerRadius", 0.06),
                    ("outlineColor", s.Theme.StoneOutline), ("outlineWidth", 0.04)),
                Component("HingeJoint2D", ("anchor", Vec(-half, 0)), ("useMotor", true),
                    ("motor", new JsonObject { ["motorSpeed"] = Num(motorSpeed), ["maxMotorTorque"] = MotorTorque })))
            .WithChildren(
                Make("Band", half - 0.25, 0, BoxSprite(0.12, SlabThickness, "#C9A45C", 5)),
                Make("Band2", half - 0.55, 0, BoxSprite(0.12, SlabThickness, "#C9A45C", 5)));
        slab["rotation"] = Num(angle);
        s.Add(slab.Twin(new JsonObject
        {
            ["kind"] = "box", ["follow"] = true, ["size"] = Vec(SlabLength, SlabThickness, 0.8),
            ["color"] = s.Theme.Stone, ["material"] = "Stone",
        }));

        // The lintel the hinge hangs from, on two pillars that stand behind the play field.
        s.Block($"{name}Lintel", x - 0.75, pivotY + 0.25, x + 0.75, pivotY + 0.75, Material.Stone);
        s.Add(Make($"{name}Pin", x, pivotY, Circle(0.2, "#C9A45C", 6, ("outlineColor", "#5E4A20"), ("outlineWidth", 0.03)))
            .Twin(new JsonObject { ["kind"] = "sphere", ["radius"] = 0.14, ["color"] = "#C9A45C", ["material"] = "Steel", ["follow"] = false }));
        foreach (var (side, px) in new[] { ("L", x - 0.6), ("R", x + 0.6) })
        {
            var h = pivotY + 0.25 - floorY;
            var pillar = new JsonObject { ["name"] = $"{name}Pillar{side}", ["position"] = Vec(px, floorY + h / 2, 0.9) }
                .WithComponents(Polygon(Rect(-0.14, -h / 2, 0.14, h / 2), s.Theme.StoneOutline, -5));
            s.Add(pillar.Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.28, h, 0.3), ["color"] = s.Theme.Stone, ["material"] = "Stone", ["follow"] = false }));
        }

        // Where the free end of the slab arrives at each end of its swing; the motor turns there.
        foreach (var (tag, end) in new[] { ("Closed", closedAngle - dir * TurnOvershootDegrees), ("Open", openAngle + dir * TurnOvershootDegrees) })
        {
            var a = end * Math.PI / 180;
            var tip = (X: x + (SlabLength - 0.1) * Math.Cos(a), Y: pivotY + (SlabLength - 0.1) * Math.Sin(a));
            s.Add(Make($"{name}Turn{tag}", tip.X, tip.Y,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(TurnAreaSize, TurnAreaSize))),
                Component("DirectionChanger", ("target", name))));
        }
        return slab;
    }
}
