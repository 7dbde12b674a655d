using System.Globalization;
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

        // A number too long for an int is a content fault (--check-content names it); in play the
        // post still raises its flag but records nothing.
        if (NumberIn(Name) is not { } n) return;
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

    /// <summary>The checkpoint's number: the first run of digits in its name; null for none or one too large.</summary>
    public static int? NumberIn(string name)
    {
        var match = Digits().Match(name);
        return match.Success && int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>Content check: every checkpoint whose name holds digits that do not fit a 32-bit integer.</summary>
    public static IEnumerable<string> NumberFaults(SceneDefinition scene)
    {
        var stack = new Stack<ObjectDefinition>(scene.Objects);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var child in obj.Children) stack.Push(child);
            if (!obj.Components.Exists(c => c.Type == typeof(CheckPoint))) continue;
            if (Digits().IsMatch(obj.Name) && NumberIn(obj.Name) == null)
                yield return $"{obj.Source}: checkpoint \"{obj.Name}\": its number does not fit a 32-bit integer, so it is ignored in play";
        }
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
