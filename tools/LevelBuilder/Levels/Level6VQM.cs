namespace Rollbound.LevelBuilder;

/// <summary>
/// Lagoon: water shown where sinking is harmless, then crates that float on it, a spring on a
/// pool's bed that throws the ball out, crate rafts over a spiked bed, and two springs on
/// pillars that bounce the ball over the widest lagoon to the beach.
/// </summary>
public sealed class Level6VQM : ILevelDesign
{
    // Light water: the ball sinks to the bed and rolls along it; crates of 0.5 still float.
    private const double Shallow = 1.5;
    // Heavier water for the rafts: crates of 0.5 carry the ball, and the ball alone still sinks
    // steadily. From about 3.5 up the drag outweighs what is left of its weight and a ball that
    // falls in hangs in the water instead of sinking.
    private const double RaftWater = 3.2;
    private const double RaftCrateMass = 0.5;
    private const double Surface = -0.3, Bed = -2.5;
    private const double CrateSize = 0.72;

    public LevelScene Build()
    {
        var s = new LevelScene("Level6VQM", levelNumber: 6, Theme.GreenHills with
        {
            SkyTop = "#2E9FD6",
            SkyBottom = "#CFF5EE",
            Earth = "#C49A5E",
            EarthOutline = "#6E5030",
            EarthTop = "#D4AC70",
            EarthDeep = "#4A3218",
            Grass = "#6CC46A",
            FarNear = "#3FB3C4",
            FarBack = "#86D6DE",
            FarLayer = FarLayer.Hills,
            TreeCrown = "#2F9E58",
            TreeCrownOutline = "#1C6638",
        });
        s.Walls(-4, 144);

        // The shore: the first pool lies at the ball's feet.
        s.Ground("Shore", -4, 10, 0);
        s.Checkpoint(1, 7.5, 0);
        s.Tree(1, 0);
        s.Bush(4, 0);
        s.Sign("SignWater", 8.8, 0, "Water");

        // Pool A: sinking costs nothing; the ball rolls along the bed under two bobbing crates and up the beach.
        s.SandBed("BedA", -6, (10, Bed), (19, Bed), (23, 0));
        s.Water("PoolA", 10, 22.5, Bed, Surface, Shallow);
        s.Crate("CrateA1", 13.5, Afloat(Surface, 0.5, Shallow), 0.5);
        s.Crate("CrateA2", 16.5, Afloat(Surface, 0.5, Shallow), 0.5);

        // Pool B: a raft of crates to roll over; whoever falls in walks out up the beach.
        s.Ground("Dune", 23, 30, 0);
        s.Sign("SignCrates", 27.5, 0, "Crates float");
        s.SandBed("BedB", -6, (30, Bed), (38.4, Bed), (41.5, 0));
        s.Water("PoolB", 30, 41, Bed, Surface, RaftWater);
        Raft(s, "CrateB", 30.4, 11);

        // Pool C: a spring platform on the bed throws the ball out of the water onto the cliff.
        s.Ground("Landing", 41.5, 47, 0);
        s.Checkpoint(2, 43.5, 0);
        // The spring stands against the cliff, so rolling right along the bed always ends on it.
        // Its well is filled to just under the platform: a ball that rolls in while the platform
        // is up cannot drop into the well.
        s.SandBed("BedC", -6, (47, Bed), (53.8, Bed));
        s.Block("SpringFootC", 53.8, -6, 56, Bed - 0.45, Material.Stone);
        s.SpringPlatform("SpringC", 54.9, Bed);
        s.Water("PoolC", 47, 56, Bed, Surface, Shallow);

        // Lagoon D, up on the cliff: three rafts over a spiked bed, a jump between each. Up here
        // the ball comes to it at a roll, not at the speed of the way down.
        const double CliffTop = 3, HighSurface = CliffTop - 0.3, HighBed = 0.5;
        s.Ground("Cliff", 56, 63, CliffTop);
        s.Checkpoint(3, 58.5, CliffTop);
        s.Bush(60.5, CliffTop);
        s.SandBed("BedD", -6, (63, HighBed), (77.7, HighBed));
        s.Spikes("SpikesD", 63, 77.7, HighBed);
        s.Water("LagoonD", 63, 77.7, HighBed, HighSurface, RaftWater);
        Raft(s, "CrateD1", 63.3, 5, HighSurface);
        Raft(s, "CrateD2", 68.34, 5, HighSurface);
        // The last raft reaches the bank: a ball that drops between crate and bank would catch on the bank.
        Raft(s, "CrateD3", 73.38, 6, HighSurface);
        s.Hill("WayDown", (77.7, CliffTop), (80, CliffTop), (84.7, 0));

        // Lagoon F: off a raft onto a spring standing on a pillar in the water, which throws the
        // ball over the rest of the spikes. The camera draws back here and stays back for the
        // springs after it, so every landing is in view before the ball leaves.
        s.Ground("Point", 84.7, 89.5, 0);
        s.Checkpoint(4, 86.5, 0);
        s.ZoomOut(88.3, 1);
        s.SandBed("BedF", -6, (89.5, Bed), (101.5, Bed));
        s.Spikes("SpikesF", 89.5, 101.5, Bed);
        s.Water("LagoonF", 89.5, 101.5, Bed, Surface, RaftWater);
        Raft(s, "CrateF", 89.9, 3);
        SpringOnPillar(s, "SpringF", 94.5);

        // The flourish: two springs on pillars, one after the other, bounce the ball over the
        // widest lagoon to the beach.
        s.Ground("Isle", 101.5, 106, 0);
        s.Bush(103.5, 0);
        s.SandBed("BedG", -6, (106, Bed), (125, Bed));
        s.Spikes("SpikesG", 106, 125, Bed);
        s.Water("LagoonG", 106, 125, Bed, Surface, RaftWater);
        SpringOnPillar(s, "SpringG1", 107.1);
        SpringOnPillar(s, "SpringG2", 117.6);
        s.Ground("Beach", 125, 144, 0);
        s.ZoomBack(131, 1);
        s.Tree(134, 0);
        s.Bush(141, 0);
        s.Flag(137.5, 0);

        s.Scenery(-4, 144);
        return s;
    }

    /// <summary>
    /// A spring platform standing in the water on a stone pillar, flush with the shore. The pillar
    /// fills the platform's width up to just under it, so a ball that arrives as the platform
    /// rises finds no shelf to be caught on.
    /// </summary>
    private static void SpringOnPillar(LevelScene s, string name, double x)
    {
        s.Block(name + "Pillar", x - 1, Bed, x + 1, -0.45, Material.Stone);
        s.SpringPlatform(name, x, 0);
    }

    /// <summary>
    /// Where a crate of this mass floats at rest, so the crates start afloat instead of bobbing
    /// into each other: the sunk part of its 0.7 box holds up its weight.
    /// </summary>
    private static double Afloat(double surface, double mass, double density) => surface - mass / (density * 0.7) + 0.35;

    /// <summary>Crates side by side from x0: loose, so the raft gives and spreads a little under the ball.</summary>
    private static void Raft(LevelScene s, string name, double x0, int crates, double surface = Surface)
    {
        for (var i = 0; i < crates; i++) s.Crate($"{name}{i + 1}", x0 + CrateSize * (i + 0.5), Afloat(surface, RaftCrateMass, RaftWater), RaftCrateMass);
    }
}
