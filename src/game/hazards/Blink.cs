using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Eyes that blink at once and then every 3 to 6 s: the default clip of its animated sprite.</summary>
public sealed class Blink : Behaviour
{
    private const float MinGap = 3f, MaxGap = 6f;

    private AnimatedSprite? sprite;
    private Action? blinkEyes;

    protected override void Awake()
    {
        sprite = GetComponent<AnimatedSprite>();
        // One delegate for every re-scheduling, so a blink allocates nothing.
        blinkEyes = BlinkEyes;
    }

    protected override void Start() => Invoke(blinkEyes!, 0f);

    public void BlinkEyes()
    {
        sprite?.Play();
        Invoke(blinkEyes!, Random.Range(MinGap, MaxGap));
    }
}
