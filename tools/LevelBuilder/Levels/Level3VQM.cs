namespace Rollbound.LevelBuilder;

/// <summary>
/// Spring meadow. A spring pad first kicks the ball up a step it could never jump, and a piston
/// throws it up a cliff, both over solid ground; then pads carry it over chasms, alone and in a
/// chain, a shuttle carries it to a pad, and a last piston throws it across the widest
/// chasm down to the flag.
/// </summary>
public sealed class Level3VQM : ILevelDesign
{
    private static readonly Theme SpringMeadow = Theme.GreenHills with
    {
        SkyTop = "#43A6E8",
        SkyBottom = "#FFF3C9",
        Earth = "#94653F",
        EarthOutline = "#4A2F1C",
        EarthTop = "#A8764C",
        EarthDeep = "#3A2414",
        Grass = "#86D650",
        FarNear = "#A4D98A",
        FarBack = "#F2C4DA",
        FarLayer = FarLayer.Hills,
        TreeCrown = "#F29CC3",
        TreeCrownOutline = "#B8568A",
        Trunk = "#7A4E2E",
    };

    private const double High = 8;     // the meadow's upper terraces
    private const double End = 170;

    public LevelScene Build()
    {
        var s = new LevelScene("Level3VQM", levelNumber: 3, SpringMeadow);
        s.Scenery(-4, End);
        s.Walls(-4, End, yTop: 24);

        // A pad kicks the ball up a step it cannot jump; a miss lands back in front of the step.
        s.Ground("Start", -4, 10.9, 0);
        s.Checkpoint(1, 0, 0);
        s.Bush(-2, 0);
        s.Sign("SignPad", 6, 0, "Spring pads");
        s.SpringPlatformAt("Pad1", 12, 0);
        s.Ground("Meadow", 13.1, 17, 0);
        s.Tree(15.5, 0);
        s.Ground("Step", 17, 27.3, 2.5);
        s.Checkpoint(2, 20.5, 2.5);

        // A piston at the foot of a cliff throws the ball up onto it; the view opens to show the top
        // and stays open over the terraces, where every pad lands the ball out of the usual view.
        s.Sign("SignPiston", 23.5, 2.5, "Piston ahead");
        s.ZoomOut(25, 2.5, height: 10);
        s.SpringPistonAt("Piston1", 28, 2.5);
        // Nothing to stand on past the piston: a ball that rolls in too slowly to be thrown falls
        // and starts again here with the piston armed, rather than waiting below a cliff for good.
        s.Chasm("PistonGap", 28.7, 31, 2.5);
        s.Ground("CliffTop", 31, 46, High);
        s.Tree(44, High);

        // A pad on the lip of a chasm, then the next terrace.
        s.SpringPlatformAt("Pad2", 47.1, High);
        s.Chasm("Chasm1", 48.2, 56, High);
        s.Ground("TerraceD", 56, 64, High);
        s.Checkpoint(3, 58.5, High);
        // A restart here begins at the usual zoom: open the view again for the chain.
        s.ZoomOut(60.5, High, height: 10);
        s.Bush(62, High);

        // Two pads standing alone over a wide chasm: bounce from one to the next.
        s.Chasm("Chasm2", 64, 84, High);
        s.SpringPlatformAt("Pad3", 65.1, High);
        s.SpringPlatformAt("Pad4", 75.6, High);
        s.Ground("TerraceE", 84, 96, High);
        s.ZoomBack(86, High);
        s.Checkpoint(4, 88, High);
        s.Tree(93.5, High);

        // Down onto a ledge, and a shuttle across to a pad that kicks the ball up the next bank.
        s.Ground("Ledge", 96, 103, 2);
        s.Chasm("Chasm4", 103, 114.9, 2);
        s.ShuttleTimed("Shuttle", 104.55, 113.3, 2, 2.5, leftAt: 22.2);
        s.Ground("PadLedge", 114.9, 115.9, 2);
        s.SpringPlatformAt("Pad5", 117, 2);
        s.Ground("PadRunOut", 118.1, 120, 2);
        s.Ground("BankF", 120, 134.3, 6);
        s.Checkpoint(5, 123, 6);

        // The flourish: the last piston throws the ball across the widest chasm to the flag.
        s.ZoomOut(130, 6, height: 10);
        s.SpringPistonAt("Piston2", 135, 6);
        s.Chasm("Chasm5", 135.7, 145, 6);
        s.Ground("FlagMeadow", 145, End, 0);
        s.ZoomBack(155, 0);
        s.Bush(159, 0);
        s.Flag(163, 0);
        s.Tree(166, 0);
        return s;
    }
}
