using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A horse that sets off running when the ball touches it and leaps at each jump marker: up for
/// half a second, down for half a second, then on at its running speed. The "Jump" clip hands
/// back to "Running" when it ends.
/// </summary>
public sealed class Horse : Behaviour
{
    public const string RunningClip = "Running";
    public const string JumpClip = "Jump";
    private const float RunSpeed = 4f;
    private const float JumpSpeed = 3f;
    private const float HalfJump = 0.5f;

    public bool running;

    private AnimatedSprite? animator;
    // Made once: a method group turned into a delegate at each jump would allocate every time.
    private Action? down, level;
    private Rigidbody2D? body;

    protected override void Start()
    {
        running = false;
        down = DownVelocity;
        level = ZeroVelocity;
        body = GetComponent<Rigidbody2D>();
        animator = GetComponent<AnimatedSprite>();
        if (animator != null) animator.ClipCompleted += OnClipCompleted;
        if (body == null) LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s Rigidbody2D");
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.ClipCompleted -= OnClipCompleted;
    }

    private void OnClipCompleted(AnimatedSprite sprite, string clip)
    {
        if (clip == JumpClip) sprite.Play(RunningClip);
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Kuglo) || running) return;
        running = true;
        animator?.Play(RunningClip);
        SetVelocity(0f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.JumpTrigger)) return;
        animator?.Play(JumpClip);
        Destroy(other.GameObject);
        SetVelocity(JumpSpeed);
        Invoke(down ??= DownVelocity, HalfJump);
    }

    public void DownVelocity()
    {
        SetVelocity(-JumpSpeed);
        Invoke(level ??= ZeroVelocity, HalfJump);
    }

    public void ZeroVelocity() => SetVelocity(0f);

    private void SetVelocity(float up)
    {
        if (body != null) body.Velocity = new Vector2(RunSpeed, up);
    }
}
