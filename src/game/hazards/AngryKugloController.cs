using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Drops an angry ball from its own position every 1.5 s, the first at once; in the 3D look each gets its twin.</summary>
public sealed class AngryKugloController : Behaviour
{
    private const float Period = 1.5f;
    private static readonly Vector2 DropForce = new(0f, -500f);

    public Template? angryKuglo;
    public Template? angryKuglo3d;

    private readonly SpawnedCopies copies = new();

    public int LiveCopies => copies.Count;

    protected override void Start() => InvokeRepeating(AngryKuglo, 0f, Period);

    public void AngryKuglo()
    {
        if (angryKuglo == null) return;
        var copy = LevelContext.Of(this).Spawn(angryKuglo, angryKuglo3d, Transform.Position);
        copy.GetComponent<Rigidbody2D>()?.AddForce(DropForce);
        copies.Add(copy);
    }

    protected override void FixedUpdate() => copies.Sweep(LevelContext.Of(this));
}
