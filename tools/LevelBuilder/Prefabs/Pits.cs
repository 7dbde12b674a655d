using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Pits that open below a lip higher than the level's floor.</summary>
public static class Pits
{
    /// <summary>
    /// A deadly pit whose shade starts at the lip it falls from, so the hole reads as a hole
    /// against the far layers even when its lip stands well above the shaft's own art.
    /// </summary>
    public static void Chasm(this LevelScene s, string name, double x0, double x1, double top)
    {
        s.Add(Named(name + "Shade", Polygon(Rect(x0, -9.5, x1, top - 0.05), "#FFFFFF", -1,
            ("gradientTop", "#2A1C1270"), ("gradientBottom", "#120A05FF"))));
        s.Pit(name, x0, x1);
    }
}
