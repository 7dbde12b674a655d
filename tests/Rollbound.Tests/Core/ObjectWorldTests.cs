/*
 * Checks the object tree and its life cycle: lookup by path, transforms composed through parents,
 * scene reloads, deferred destruction and seeded random ranges. Tests that need a world build a
 * new Engine, so the static counters in Counter are the state that carries over, and tests reset
 * those they assert on. Destroy and scene loads take effect inside Engine.Frame, which is why
 * tests look at the world both before and after running one.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Core;

public class ObjectWorldTests
{
    private static Engine BuildTree()
    {
        // UI (active) / Panel (inactive) / Button ; UI / Clock ; Hidden (inactive) / Inner
        var engine = new Engine();
        var ui = engine.CreateObject("UI");
        var panel = engine.CreateObject("Panel", ui.Transform);
        engine.CreateObject("Button", panel.Transform);
        engine.CreateObject("Clock", ui.Transform);
        var hidden = engine.CreateObject("Hidden");
        engine.CreateObject("Inner", hidden.Transform);
        // Builds Top, then A, then Deep, all active, so that "A/Deep" has to match below the top
        // level while "/A/Deep" must not.
        var deep = engine.CreateObject("Deep", engine.CreateObject("A", engine.CreateObject("Top").Transform).Transform);
        _ = deep;
        // Only Panel and Hidden are switched off themselves; Button and Inner become unfindable
        // through their parents.
        panel.SetActive(false);
        hidden.SetActive(false);
        return engine;
    }

    /// <summary>
    /// A query without a leading slash may match at any depth, as "Clock" finds UI/Clock. Comparing
    /// the full path, not just the name, catches a match at the wrong level; null means that Find
    /// returned nothing.
    /// </summary>
    [Theory]
    [InlineData("UI", "UI")]
    [InlineData("Clock", "UI/Clock")]
    [InlineData("UI/Clock", "UI/Clock")]
    [InlineData("/UI/Clock", "UI/Clock")]
    [InlineData("A/Deep", "Top/A/Deep")]
    [InlineData("/A/Deep", null)]        // anchored: A is not at the top level
    [InlineData("Panel", null)]          // inactive
    [InlineData("Button", null)]         // under an inactive parent
    [InlineData("UI/Panel/Button", null)]
    [InlineData("Inner", null)]
    [InlineData("ui", null)]             // names compare exactly
    [InlineData("UI/", "UI")]
    public void FindSeesActiveObjectsOnly(string query, string? expectedPath)
    {
        var found = BuildTree().Find(query);
        Assert.Equal(expectedPath, found?.Transform.Path);
    }

    [Fact]
    public void ChildLookupFindsInactiveChildren()
    {
        var engine = BuildTree();
        var ui = engine.Find("UI")!;
        // The search starts from UI because Engine.Find would not return the inactive Panel, while
        // FindChild ignores activity.
        var panel = ui.FindChild("Panel");
        Assert.NotNull(panel);
        Assert.False(panel!.ActiveInHierarchy);
        Assert.NotNull(panel.FindChild("Button"));
        Assert.Null(ui.FindChild("Button")); // only direct children
    }

    [Fact]
    public void WorldPositionFollowsParentTranslationRotationAndScale()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("P", x: 10, y: 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = engine.CreateObject("C", parent.Transform, x: 1, y: 0);
        // Scale comes first, then rotation, then translation: local (1, 0) becomes (2, 0), turns
        // by 90 degrees to (0, 2), and moves by (10, 0) to (10, 2).
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(90f, child.Transform.RotationZ, 4);

        // Setting a world position runs the same steps backwards: (10, -4) less (10, 0) is (0,
        // -4), turned back by 90 degrees is (-4, 0), halved is (-2, 0). The check rounds because
        // the vectors are compared exactly.
        child.Transform.Position = new Vector3(10, -4, 0);
        Assert.Equal(new Vector2(-2, 0), new Vector2(MathF.Round(child.Transform.LocalPosition.X, 4), MathF.Round(child.Transform.LocalPosition.Y, 4)));
    }

    /// <summary>
    /// The counts are static because a reload replaces the instances. StaticSurvives is never
    /// touched by the callbacks; it shows that a reload leaves static fields alone.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static int StaticSurvives;
        public static int Destroyed;
        public static int AwakeCalls;
        protected internal override void Awake() => AwakeCalls++;
        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void ReloadRebuildsTheSceneAndKeepsSurvivorsAndStatics()
    {
        Counter.StaticSurvives = 0; Counter.Destroyed = 0; Counter.AwakeCalls = 0;
        var engine = TestScenes.EngineWith(("Level", e =>
        {
            e.Add<Counter>("a");
            e.Add<Counter>("b", e.CreateObject("parent").Transform);
        }));
        engine.LoadScene("Level");
        engine.Frame(TestScenes.Frame60);
        // Created outside the scene's builder, so the reload does not make a second one, and
        // marked to survive, so it is not torn down.
        var music = engine.CreateObject("Music");
        music.AddComponent<Counter>();
        engine.SurviveSceneLoads(music);
        var oldA = engine.Find("a")!;
        Counter.StaticSurvives = 42;

        engine.ReloadScene();
        Assert.Same(oldA, engine.Find("a")); // not before the next frame
        engine.Frame(TestScenes.Frame60);

        Assert.True(oldA.IsDestroyed);
        Assert.NotSame(oldA, engine.Find("a"));
        Assert.NotNull(engine.Find("parent/b"));
        Assert.Same(music, engine.Find("Music"));
        Assert.False(music.IsDestroyed);
        // The old "a" and "b" are destroyed and Music is not, giving 2. Awake ran for the first
        // "a" and "b", for Music, and for the rebuilt pair, giving 5.
        Assert.Equal(2, Counter.Destroyed);
        Assert.Equal(5, Counter.AwakeCalls);
        Assert.Equal(42, Counter.StaticSurvives);
        Assert.Contains(engine.Reports, r => r.Kind == "sceneLoaded" && r.Frame == 2);
    }

    [Fact]
    public void UnknownSceneNameIsLoggedAndIgnored()
    {
        var engine = TestScenes.EngineWith(("Level", e => e.CreateObject("x")));
        engine.LoadScene("Level");
        engine.Frame(TestScenes.Frame60);
        // A name missing from the catalogue does not throw. The current scene stays loaded with
        // its objects, and a log message is the sign that the request was dropped.
        engine.LoadScene("../etc/passwd");
        engine.Frame(TestScenes.Frame60);
        Assert.Equal("Level", engine.ActiveSceneName);
        Assert.NotNull(engine.Find("x"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("not in the catalogue"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheSubtree()
    {
        var engine = new Engine();
        var root = engine.CreateObject("root");
        var child = engine.CreateObject("child", root.Transform);
        // The counter sits on the child while the root is what gets destroyed, so a count of 1
        // proves that OnDestroy reaches down the subtree, once.
        child.AddComponent<Counter>();
        Counter.Destroyed = 0;
        engine.Destroy(root);
        Assert.NotNull(engine.Find("root/child"));
        engine.Frame(TestScenes.Frame60);
        Assert.Null(engine.Find("root"));
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, Counter.Destroyed);
    }

    [Fact]
    public void DestroyingAChildLeavesItsParentAndTheTopLevelAloneAndAllocatesNothingEvenTheFirstTime()
    {
        static (Engine, GameObject, GameObject[]) Build()
        {
            var engine = new Engine();
            var root3d = engine.CreateObject("3d");
            var twins = new GameObject[3];
            for (var i = 0; i < twins.Length; i++) twins[i] = engine.CreateObject("Twin" + i, root3d.Transform);
            // A second of play: the first frames fill what fills once.
            for (var i = 0; i < 60; i++) engine.Frame(TestScenes.Frame60);
            return (engine, root3d, twins);
        }
        // One run through first, so what the process does once (loading code) is out of the way.
        var (warm, _, warmTwins) = Build();
        warm.Destroy(warmTwins[0]);
        warm.Frame(TestScenes.Frame60);

        // The first destroy of a level comes mid-play (a dropped plank's arrow in the 3D look).
        var (engine, root3d, twins) = Build();
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing else may go between the two readings, since even an assertion could allocate and
        // spoil the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Destroy(twins[1]);
        engine.Frame(TestScenes.Frame60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(twins[1].IsDestroyed);
        Assert.Null(twins[1].Transform.Parent);
        // The middle twin was removed, so this also checks that the remaining siblings keep their
        // order.
        Assert.Equal(["Twin0", "Twin2"], root3d.Transform.ChildList.Select(c => c.GameObject.Name));
        // Never a top-level object on its way out.
        Assert.Null(engine.Find("/Twin1"));
        Assert.NotNull(engine.Find("/3d"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12345)]
    public void RandomRangesAreInclusiveForFloatsAndExclusiveAtTheTopForIntegers(int seed)
    {
        var a = new GameRandom(seed);
        // Both generators share a seed and must receive the same calls in the same order. That is
        // why the integer draw from b is made and thrown away: skipping it would put the next
        // float comparison out of step.
        var b = new GameRandom(seed);
        var ints = new HashSet<int>();
        for (var i = 0; i < 10000; i++)
        {
            var f = a.Range(-0.9f, 0.9f);
            Assert.InRange(f, -0.9f, 0.9f);
            Assert.Equal(f, b.Range(-0.9f, 0.9f));
            ints.Add(a.Range(0, 3)); b.Range(0, 3);
        }
        // Over 10000 draws 0, 1 and 2 all turn up and 3 never does. An empty integer range such as
        // (5, 5) returns its lower bound.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.Equal(5, a.Range(5, 5));
    }
}
