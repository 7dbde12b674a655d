using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Level 15, the temple. Swinging stone gates first, over flat floor and then in pairs; then the
/// rolling idol, watched from a ledge over its lane before the ball drops in ahead of it; the
/// same again from fading platforms; and last the great idol wakes behind the ball and chases
/// it over pits and past a gate to the flag.
/// </summary>
public sealed class Level15VQM : ILevelDesign
{
    /// <summary>The idols' lanes lie this far below the temple floor, deep enough to roll under a ledge.</summary>
    private const double LaneY = -1.8;

    private static readonly Theme Temple = Theme.GreenHills with
    {
        SkyTop = "#D9772F",
        SkyBottom = "#FBE2A4",
        Earth = "#B98A55",
        EarthOutline = "#5C3F22",
        EarthTop = "#C99A62",
        EarthDeep = "#3A2614",
        Grass = "#6E8F3A",
        FarLayer = FarLayer.Forest,
        FarNear = "#5E7A3A",
        FarBack = "#9AA467",
        CloudColor = "#FFF1D6E0",
        Stone = "#A89A80",
        StoneOutline = "#5A4E3A",
        StoneTop = "#D4C7A8",
        TreeCrown = "#4E7A2E",
        TreeCrownOutline = "#2F4D1B",
    };

    public LevelScene Build()
    {
        var s = new LevelScene("Level15VQM", levelNumber: 15, Temple);
        s.Walls(-4, 120);

        // The gates: one to watch on flat floor, one just past a hop, then a pair out of step.
        s.Ground("Ground1", -4, 12, 0);
        s.Checkpoint(1, 0, 0);
        s.Sign("SignGates", 2.5, 0, "Gates swing");
        s.HingeGate("Gate1", 7, 0, speed: 55);
        s.Pit("Pit1", 12, 13.2);
        s.Ground("Ground2", 13.2, 34, 0);
        s.HingeGate("Gate2", 17.5, 0, speed: 80, startPhase: 1, closing: true);
        s.HingeGate("Gate3", 22, 0, speed: 70);
        s.HingeGate("Gate4", 25.5, 0, speed: 70, startPhase: 1, closing: true);

        // The first idol rolls to and fro in a lane under a ledge: watch it pass beneath, then
        // drop in ahead of it and run for the ramp before it comes round.
        s.Checkpoint(2, 29.5, 0);
        s.Block("Ledge1", 34, -0.5, 38.5, 0, Material.Stone);
        s.Sign("SignIdol", 36, 0, "Rolling idol");
        s.Ground("Lane1", 34, 47, LaneY);
        s.Hill("Ramp1", (47, LaneY), (52, 0));
        s.IdolTurn("Idol1TurnL", 35, LaneY);
        s.IdolTurn("Idol1TurnR", 46, LaneY);
        s.Idol("Idol1", 40.6, LaneY + ChaserPrefabs.IdolRadius, speed: -2.0, awake: true);

        // The second lane is roofed only by fading glass: wait on it for the idol, and go before
        // it fades under the ball.
        s.Ground("Ground3", 52, 55, 0);
        s.Checkpoint(3, 53.2, 0);
        FadePlatform(s, "Fade1", 56.2, 0, startAlpha: 0);
        FadePlatform(s, "Fade2", 59.0, 0, startAlpha: 0.3);
        s.Ground("Lane2", 55, 70, LaneY);
        s.Hill("Ramp2", (70, LaneY), (75, 0));
        s.IdolTurn("Idol2TurnL", 55.8, LaneY);
        s.IdolTurn("Idol2TurnR", 69, LaneY);
        s.Idol("Idol2", 65, LaneY + ChaserPrefabs.IdolRadius, speed: 2.2, awake: true);

        // The great idol sleeps on a shelf over the last checkpoint; the line past it wakes it.
        s.Ground("Ground4", 75, 86, 0);
        s.Block("IdolShelf", 72.5, 1.6, 77, 2.0, Material.Stone);
        s.Checkpoint(4, 78.5, 0);
        s.Idol("QuadPacman", 75.2, 2.0 + ChaserPrefabs.IdolRadius, speed: 3.6, awake: false);
        s.ChaserStart(81, 0);
        s.Sign("SignRun", 82.5, 0, "Run!");
        // Pulled back for the chase, so the idol is in view behind the ball.
        s.ZoomOut(81.6, 1);
        // Uphill the ball slows and the idol does not: the chase tightens before the run down.
        s.Hill("ChaseHill", (86, 0), (94, 1.2), (97, 1.2), (101, 0), (104, 0));
        // The idol is too big to hop: the last pit takes it.
        s.Pit("Pit2", 104, 105.8);
        s.Ground("Ground5", 105.8, 120, 0);
        s.ZoomBack(107, 1);
        s.Flag(113, 0);

        s.Bush(-2.2, 0);
        s.Tree(10, 0);
        s.Bush(31.5, 0);
        s.Tree(54, 0);
        s.Bush(88, 0);
        s.Tree(108, 0);
        s.Bush(116, 0);
        s.Scenery(-4, 120);
        return s;
    }

    /// <summary>A sheet of glass that fades out and back, solid only while it shows; its top at y.</summary>
    private static void FadePlatform(LevelScene s, string name, double x, double y, double startAlpha) =>
        s.Add(FromTemplate(name, "FadePlatform", x, y - 0.2, Component("FadePlat", ("startAlpha", Num(startAlpha)))));
}
