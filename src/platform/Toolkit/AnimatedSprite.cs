using System.Numerics;

namespace Rollbound.Platform;

/// <summary>One picture of a clip. Unset members keep the sprite's own values.</summary>
public sealed class AnimationFrame
{
    public string? Image;
    public SpriteShape? Shape;
    public Vector2? Size;
    public Color? Color;
    public Vector2[]? Points;

    /// <summary>Multiplies the sprite's size for this frame (a puff that swells).</summary>
    public float Scale = 1f;
}

/// <summary>A named run of frames at a fixed rate.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Fps = 10f;
    public bool Loop;
    public List<AnimationFrame> Frames = new();

    /// <summary>Seconds for one pass.</summary>
    public float Duration => Fps > 0 ? Frames.Count / Fps : 0;
}

/// <summary>
/// A sprite that flips through named clips on game time, so a paused game freezes it and a
/// replay shows the same frame every time. A clip that does not loop stops on its last frame
/// and raises <see cref="ClipCompleted"/> once; looping clips never complete.
/// </summary>
public sealed class AnimatedSprite : Renderer
{
    /// <summary>The look between frames: size, colour and shape when a frame leaves them unset.</summary>
    public SpriteShape Shape = SpriteShape.Image;
    public Vector2 Size = Vector2.One;
    public Color Color = Color.White;
    public bool FlipX;

    public List<AnimationClip> Clips = new();

    /// <summary>Played by <see cref="Play()"/>, and at start when <see cref="PlayAutomatically"/>.</summary>
    public string DefaultClip = "";
    public bool PlayAutomatically = true;

    /// <summary>Raised with the clip's name when a clip that does not loop has shown its last frame for its full time.</summary>
    public event Action<AnimatedSprite, string>? ClipCompleted;

    private double clipTime;

    public AnimationClip? CurrentClip { get; private set; }
    public int CurrentFrame { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>What to draw now, or null before any clip has been chosen.</summary>
    public AnimationFrame? Frame => CurrentClip is { Frames.Count: > 0 } c ? c.Frames[CurrentFrame] : null;

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The default clip from its start.</summary>
    public void Play() => Play(DefaultClip);

    /// <summary>Restarts <paramref name="name"/> from its first frame; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            GameObject?.Engine.Log.Info($"{GameObject}: no animation clip \"{name}\".");
            return;
        }
        CurrentClip = clip;
        CurrentFrame = 0;
        clipTime = 0;
        IsPlaying = clip.Frames.Count > 0;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Start()
    {
        if (PlayAutomatically && CurrentClip == null && DefaultClip.Length > 0) Play();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!IsPlaying || CurrentClip is not { } clip || clip.Fps <= 0) return;
        clipTime += dt;
        // Whole frames from the accumulated time, with a hair of tolerance so 1/fps steps land exactly.
        var index = (int)Math.Floor(clipTime * clip.Fps + 1e-6);
        if (clip.Loop)
        {
            CurrentFrame = index % clip.Frames.Count;
            return;
        }
        if (index < clip.Frames.Count)
        {
            CurrentFrame = index;
            return;
        }
        CurrentFrame = clip.Frames.Count - 1;
        IsPlaying = false;
        ClipCompleted?.Invoke(this, clip.Name);
    }
}
