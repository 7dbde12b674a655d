/*
 * Checks the Cloud and Blink components in small levels written as JSON and stepped by LevelWorld.
 * Their speeds and pauses are random, so the tests read the drawn speed or record the start times,
 * and then check ranges, exact movement and that the values differ.
 */
using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Platform;
using Rollbound.Tests.Level;

namespace Rollbound.Tests.Hazards;

[Collection("Level")]
public class AmbientTests
{
    [Fact]
    public void Clouds_drift_left_each_at_its_own_steady_speed_and_come_back_from_the_right()
    {
        var scene = new LevelScene();
        for (var i = 0; i < 6; i++) scene.Extra.Add($$"""{ "name": "Cloud{{i}}", "position": [{{i}}, 4, 3], "components": [ { "type": "Cloud" } ] }""");
        scene.Extra.Add("""{ "name": "FarLeft", "position": [-12.5, 4], "components": [ { "type": "Cloud" } ] }""");
        using var w = LevelWorld.Start(scene);
        var clouds = Enumerable.Range(0, 6).Select(i => w.Engine.Find("Cloud" + i)!).ToList();
        var speeds = clouds.Select(c => c.GetComponent<Cloud>()!.speed).ToList();
        Assert.All(speeds, s => Assert.InRange(s, -0.01f, -0.005f));
        Assert.True(speeds.Distinct().Count() > 1, "each cloud draws its own speed");
        // Driven per physics step, at z 0.
        var steps = w.Engine.Physics.StepCount;
        // LevelWorld.Start has already run physics steps, so the count is read from the engine
        // instead of assumed.
        for (var i = 0; i < 6; i++)
            Assert.Equal(new Vector3(i + speeds[i] * steps, 4, 0), clouds[i].Transform.LocalPosition);

        // Left of −12: shown once more there, then at 7.2 + speed.
        var far = w.Engine.Find("FarLeft")!;
        // The bound is tested before the move. With a speed of -0.008 the cloud stands at -12.508,
        // then 7.192, then 7.184.
        var fs = far.GetComponent<Cloud>()!.speed;
        Assert.Equal(-12.5f + fs, far.Transform.LocalPosition.X, 4);
        w.Step();
        Assert.Equal(7.2f + fs, far.Transform.LocalPosition.X, 4);
        w.Step();
        Assert.Equal(7.2f + 2 * fs, far.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Eyes_blink_on_the_first_frame_and_then_every_three_to_six_seconds()
    {
        var scene = new LevelScene();
        scene.Extra.Add("""
            { "name": "Eyes", "position": [3, 2], "components": [
                { "type": "AnimatedSprite", "shape": "Circle", "defaultClip": "blink", "playAutomatically": false,
                  "clips": [ { "name": "blink", "fps": 10, "frames": [ {}, {}, {} ] } ] },
                { "type": "Blink" } ] }
            """);
        using var w = LevelWorld.Start(scene);
        var sprite = w.Engine.Find("Eyes")!.GetComponent<AnimatedSprite>()!;
        // The clip does not play by itself, so Blink must have started it.
        Assert.True(sprite.IsPlaying);

        var starts = new List<double> { 0 };
        var wasPlaying = true;
        while (w.Engine.Time.Time < 40)
        {
            w.Step();
            // A blink lasts 0.3 s (three frames at 10 fps), so frame 0 seen over a second after
            // the last start is a new one.
            if (sprite.IsPlaying && (!wasPlaying || sprite.CurrentFrame == 0 && w.Engine.Time.Time - starts[^1] > 1)) starts.Add(w.Engine.Time.Time);
            wasPlaying = sprite.IsPlaying;
        }
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // In 40 s, gaps of 6 s give about 6 and gaps of 3 s about 13.
        Assert.InRange(gaps.Count, 6, 14);
        Assert.All(gaps, g => Assert.InRange(g, 2.98, 6.02));
        Assert.True(gaps.Max() - gaps.Min() > 0.5, "the gaps are random");
    }
}
