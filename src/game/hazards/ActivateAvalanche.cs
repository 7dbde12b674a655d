using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>A trigger area that starts the avalanche the first time the ball enters it, then switches itself off.</summary>
public sealed class ActivateAvalanche : Behaviour
{
    public GameObject? rockController;
    public RockController? rockControllerScript;

    protected override void Start()
    {
        rockControllerScript = rockController?.GetComponent<RockController>();
        if (rockControllerScript == null) LevelContext.Of(this).ReportMissing("rock controller");
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo) || rockController == null || rockControllerScript == null) return;
        rockController.SetActive(true);
        rockControllerScript.TurnOnRocks();
        GameObject.SetActive(false);
    }
}
