using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Mechanisms.Parts;

namespace Rollbound.Tests.Mechanisms;

/// <summary>The roller coaster, the vehicles, the horse and the parachute from the shipped templates.</summary>
[Collection("Level")]
public sealed class RideTests
{
    // The fixture's ground is flat at height 0 from −20 to 60; the rides stand on it, away from the ball.
    [Fact]
    public void The_coaster_car_starts_for_the_ball_alone_then_loops_its_sound_once_the_source_is_quiet()
    {
        using var w = LevelWorld.Start(new LevelScene().With(
            FromTemplate("CoasterCar", "CoasterCar", 30f, 0f),
            Crate("Crate", 30f, 1.5f, size: 0.3f, mass: 0.2f)));
        var car = w.Get<CoasterCar>("CoasterCar");
        var body = w.Get<Rigidbody2D>("CoasterCar");
        w.Seconds(1f); // the crate has dropped into the car
        Assert.False(car.triggered);
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);

        w.Engine.Find("Crate")!.SetActive(false);
        w.PlaceBall(30f, 1f);
        var sound = w.Sound();
        for (var i = 0; i < 30 && !car.triggered; i++) w.Step();
        Assert.True(car.triggered);
        Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
        Assert.InRange(body.Velocity.X, 6f, 8.2f); // 80 N·s on 10 kg, the ball's weight in the tub and the rails' friction
        Assert.True(sound.IsPlaying);
        Assert.False(car.looping); // the start clip still sounds

        var frames = 0;
        while (!car.looping && frames++ < 200) w.Step();
        Assert.True(car.looping, "the ride loop never started");
        Assert.Equal(("coasterloop", true, true), (sound.Clip?.Name, sound.Loop, sound.IsPlaying));
        // 1.6 s of start sound at 0.02 s a frame: the loop takes over in the first quiet frame.
        Assert.InRange(frames * LevelWorld.StepFrame, 1.4f, 1.7f);
    }

    [Theory]
    [InlineData(true)]   // the ride loop is on: faded out and stopped
    [InlineData(false)]  // another clip: faded, left alone
    public void The_slow_down_brakes_the_car_and_fades_the_shared_source_to_half_volume(bool loopOn)
    {
        using var w = LevelWorld.Start(new LevelScene().With(
            FromTemplate("Car", "CoasterCar", 28f, 0f),
            FromTemplate("SlowDown", "CoasterSlowDown", 32f, 0f),
            Crate("Crate", 32f, 0.3f, size: 0.5f)));
        var sound = w.Sound();
        sound.Clip = w.Get<CoasterCar>("Car").coasterLoopClip;
        if (!loopOn) sound.Clip = w.Get<CoasterCar>("Car").coasterClip;
        sound.Loop = true;
        sound.Play();
        w.Seconds(0.5f);
        Assert.NotNull(w.Engine.Find("SlowDown")); // the crate is no coaster car
        Assert.Equal(1f, sound.Volume);

        var car = w.Get<Rigidbody2D>("Car");
        car.BodyType = RigidbodyType2D.Dynamic;
        w.Engine.Find("Crate")!.SetActive(false);
        car.Velocity = new Vector2(5f, 0f);
        var frames = 0;
        while (w.Engine.Find("SlowDown") != null && frames++ < 100) w.Step();
        Assert.Null(w.Engine.Find("SlowDown"));
        Assert.Equal(1.3f, car.Drag);
        w.Seconds(1f);
        Assert.Equal(0.25f, sound.Volume, 1); // ease-out quadratic: 1 − (1 − (1 − ½)²) at half time
        w.Seconds(1.1f);
        Assert.Equal(0.5f, sound.Volume);
        Assert.Equal(!loopOn, sound.IsPlaying);
    }

    private static LevelWorld Bike(bool is3d = false) => LevelWorld.Start(new LevelScene().With(
        FromTemplate("Motorcycle", "Motorcycle", 26f, 0.3f),
        FromTemplate("Brake", "MotorcycleBrake", 40f, 0f)), is3d);

    [Fact]
    public void The_motorcycle_drives_only_while_the_ball_sits_on_it()
    {
        using var w = Bike();
        var bike = w.Get<Rigidbody2D>("Motorcycle");
        w.Seconds(0.5f);
        Assert.Equal(0f, bike.Velocity.X, 2);
        Assert.False(w.Get<AudioSource>("Motorcycle").IsPlaying);

        w.PlaceBall(26f, 1.2f);
        w.Seconds(1f);
        Assert.True(bike.Velocity.X > 2f, $"the bike rolls at {bike.Velocity.X}");
        Assert.True(w.Get<AudioSource>("Motorcycle").IsPlaying);

        // Off the bike, it coasts and its drag takes the speed away.
        w.PlaceBall(10f, 0.3f);
        var v = bike.Velocity.X;
        w.Seconds(0.5f);
        Assert.True(bike.Velocity.X < v * 0.5f, $"{v} → {bike.Velocity.X}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_brake_stops_the_drive_and_takes_the_bike_away_3_seconds_later(bool is3d)
    {
        using var w = Bike(is3d);
        var bike = w.Engine.Find("Motorcycle")!;
        var twin = LevelContext.TwinOf(bike);
        Assert.NotNull(twin);
        w.PlaceBall(26f, 1.2f);
        // The bike drives the ball into the brake area ahead.
        w.Engine.Find("Brake")!.Transform.Position = new Vector3(29f, 0f, 0f);
        var frames = 0;
        while (bike.GetComponent<Motorcycle>()!.Enabled && frames++ < 150) w.Step();
        Assert.False(bike.GetComponent<Motorcycle>()!.Enabled);
        Assert.Equal(7f, bike.GetComponent<Rigidbody2D>()!.Drag);
        Assert.False(w.Get<Collider2D>("Brake").Enabled);

        // The ball still on it, but the disabled drive pushes no more.
        var v = bike.GetComponent<Rigidbody2D>()!.Velocity.X;
        w.Seconds(1f);
        Assert.True(bike.GetComponent<Rigidbody2D>()!.Velocity.X < v * 0.1f);
        Assert.True(bike.ActiveSelf);
        w.Seconds(2.05f);
        Assert.False(bike.ActiveSelf);
        Assert.False(bike.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(twin.ActiveSelf);
    }

    [Fact]
    public void The_jet_ski_drives_while_the_ball_is_on_it_and_wakes_its_wave_spawner_once()
    {
        using var w = LevelWorld.Start(new LevelScene().With(
            FromTemplate("Jetski", "Jetski", 26f, 0.25f, """{ "type": "Jetski", "waveController": "Waves" }"""),
            """{ "name": "Waves", "active": false, "position": [50, 1] }"""));
        var ski = w.Get<Rigidbody2D>("Jetski");
        var waves = w.Get<Jetski>("Jetski").waveController!;
        w.Seconds(0.5f);
        Assert.False(waves.ActiveSelf);
        Assert.Equal(0f, ski.Velocity.X, 2);

        w.PlaceBall(25.8f, 0.9f);
        w.Seconds(0.5f);
        Assert.True(waves.ActiveSelf);
        Assert.True(w.Get<AudioSource>("Jetski").IsPlaying);
        Assert.True(ski.Velocity.X > 3f, $"the jet ski moves at {ski.Velocity.X}");

        // Later touches neither restart the engine sound nor touch the running spawner.
        var sound = w.Get<AudioSource>("Jetski");
        var playedFor = sound.Time;
        w.PlaceBall(ski.Position.X, 0.9f);
        w.Seconds(0.3f);
        Assert.True(sound.Time > playedFor, "the engine sound started again");
        Assert.True(waves.ActiveSelf);
    }

    [Fact]
    public void The_horse_runs_for_the_ball_jumps_at_each_marker_once_and_hands_the_jump_clip_back()
    {
        using var w = LevelWorld.Start(new LevelScene().With(
            FromTemplate("Horse", "Horse", 26f, 0.7f),
            FromTemplate("Marker", "JumpMarker", 32f, 0f)));
        var horse = w.Get<Horse>("Horse");
        var body = w.Get<Rigidbody2D>("Horse");
        var clip = w.Get<AnimatedSprite>("Horse");
        w.Seconds(0.5f);
        Assert.False(horse.running);

        w.PlaceBall(25.8f, 1.6f);
        for (var i = 0; i < 30 && !horse.running; i++) w.Step();
        Assert.True(horse.running);
        Assert.Equal("Running", clip.CurrentClip?.Name);
        Assert.Equal(4f, body.Velocity.X, 1);

        var frames = 0;
        while (w.Engine.Find("Marker") != null && frames++ < 200) w.Step();
        Assert.Null(w.Engine.Find("Marker"));
        Assert.Equal("Jump", clip.CurrentClip?.Name);
        Assert.Equal(new Vector2(4f, 3f), body.Velocity, new ToleranceComparer(0.25f));
        w.Seconds(0.5f);
        Assert.Equal(-3f, body.Velocity.Y, 0);
        w.Seconds(0.5f);
        Assert.Equal(4f, body.Velocity.X, 1);
        // The three-frame jump at 6 frames a second is over: running again.
        Assert.Equal("Running", clip.CurrentClip?.Name);
    }

    [Fact]
    public void A_jump_marker_works_before_the_horse_is_started()
    {
        using var w = LevelWorld.Start(new LevelScene().With(
            FromTemplate("Horse", "Horse", 26f, 0.7f),
            FromTemplate("Marker", "JumpMarker", 26.5f, 0f)));
        w.Step(3);
        Assert.Null(w.Engine.Find("Marker"));
        Assert.False(w.Get<Horse>("Horse").running);
        Assert.Equal("Jump", w.Get<AnimatedSprite>("Horse").CurrentClip?.Name);
    }

    [Theory]
    // what reaches the hanging parachute, and whether it then falls or goes
    [InlineData("Untagged", "hangs")]
    [InlineData("Kuglo", "falls")]
    [InlineData("Spikes", "gone")]
    [InlineData("FinalFlag", "gone")]
    public void A_parachute_falls_for_the_ball_and_goes_on_spikes_or_the_flag(string tag, string outcome)
    {
        var scene = new LevelScene().With(
            FromTemplate("Parachute", "Parachute", 30f, 5f, """{ "type": "Parachute", "proxy3d": "3d/Parachute3d" }"""));
        if (tag != "Kuglo") scene.With(Crate("Visitor", 30f, 5.4f, size: 0.3f, tag: tag));
        using var w = LevelWorld.Start(scene, is3d: true);
        if (tag == "Kuglo") w.PlaceBall(30f, 5.5f);
        w.Step(5);
        var chute = w.Engine.Find("Parachute");
        switch (outcome)
        {
            case "hangs":
                Assert.Equal(RigidbodyType2D.Static, chute!.GetComponent<Rigidbody2D>()!.BodyType);
                break;
            case "falls":
                Assert.Equal(RigidbodyType2D.Dynamic, chute!.GetComponent<Rigidbody2D>()!.BodyType);
                w.Seconds(1f);
                Assert.InRange(chute.GetComponent<Rigidbody2D>()!.Velocity.Y, -4f, -1.5f); // slowed by its drag, the ball aboard
                // Static at first, it still has a follower: the 3D parachute comes down with it.
                Assert.Equal(chute.Transform.Position.Y, LevelContext.TwinOf(chute)!.Transform.Position.Y, 1);
                break;
            default:
                Assert.Null(chute);
                Assert.Null(w.Engine.Find("3d/Parachute3d"));
                break;
        }
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
