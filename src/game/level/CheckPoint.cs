using System.Text.RegularExpressions;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>A flag post: raises its flag when the ball passes and records the furthest one reached.</summary>
public sealed partial class CheckPoint : Behaviour
{
    private const float FlagTop = 1.5f;
    private const float FlagRiseSeconds = 0.2f;
    // The ball restarts right above its checkpoint: no fanfare for that.
    private const float SpawnSilence = 2f;

    public AudioClip? checkpointClip;
    public GameObject? proxy3d;
    private bool blockSoundOnSpawn;

    protected override void Start()
    {
        blockSoundOnSpawn = true;
        Invoke(EnableSound, SpawnSilence);
    }

    public void EnableSound() => blockSoundOnSpawn = false;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        if (checkpointClip != null && !blockSoundOnSpawn)
            Find(ObjectNames.LevelController)?.GetComponent<AudioSource>()?.PlayOneShot(checkpointClip);
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;

        RaiseFirstChild(GameObject);
        if (LevelController.is3d && proxy3d != null) RaiseFirstChild(proxy3d);

        var match = Digits().Match(Name);
        if (!match.Success) return;
        var n = int.Parse(match.Value, System.Globalization.CultureInfo.InvariantCulture);
        if (LevelController.highestCheckpointReached < n)
        {
            LevelController.highestCheckpointReached = n;
            LevelController.checkpointTime = Find(ObjectNames.LevelController)?.GetComponent<LevelController>()?.levelTime ?? 0;
            Engine.Report("checkpoint", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void RaiseFirstChild(GameObject obj)
    {
        if (obj.Transform.Children.Count == 0) return;
        var flag = obj.Transform.Children[0].GameObject;
        Engine.Tweens.LocalMoveY(flag, FlagTop, FlagRiseSeconds).SetEase(Ease.Linear);
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
