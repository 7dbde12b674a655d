using System.Globalization;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>A flag post: raises its flag when the ball passes and records the furthest one reached.</summary>
public sealed class CheckPoint : Behaviour
{
    private const float FlagTop = 1.5f;
    private const float FlagRiseSeconds = 0.2f;
    // The ball restarts right above its checkpoint: no fanfare for that.
    private const float SpawnSilence = 2f;

    public AudioClip? checkpointClip;
    public GameObject? proxy3d;
    private bool blockSoundOnSpawn;
    // Read from the name once (Checkpoint3 is number 3), with the text the run's report carries;
    // the flags' rises are made ready here too, so passing a checkpoint makes nothing.
    private int number;
    private string numberText = "";
    private Tween? rise, rise3d;

    protected override void Start()
    {
        blockSoundOnSpawn = true;
        Invoke(EnableSound, SpawnSilence);
        number = NumberIn(Name) ?? -1;
        numberText = number.ToString(CultureInfo.InvariantCulture);
        rise = Rise(GameObject);
        if (LevelController.is3d && proxy3d != null) rise3d = Rise(proxy3d);
    }

    public void EnableSound() => blockSoundOnSpawn = false;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        if (checkpointClip != null && !blockSoundOnSpawn)
            Find(ObjectNames.LevelController)?.GetComponent<AudioSource>()?.PlayOneShot(checkpointClip);
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;

        rise?.Play();
        rise3d?.Play();

        // A number too long for an int is a content fault (--check-content names it); in play the
        // post still raises its flag but records nothing.
        if (number < 0) return;
        if (LevelController.highestCheckpointReached < number)
        {
            LevelController.highestCheckpointReached = number;
            var controller = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
            LevelController.checkpointTime = controller?.levelTime ?? 0;
            LevelController.checkpointSteps = controller?.RunSteps ?? 0;
            LevelController.checkpointAssistPercent = controller?.assistPercent ?? AssistSpeed.FullPercent;
            Engine.Report("checkpoint", numberText);
        }
    }

    private Tween? Rise(GameObject obj)
    {
        if (obj.Transform.Children.Count == 0) return null;
        var flag = obj.Transform.Children[0].GameObject;
        return Engine.Tweens.LocalMoveY(flag, FlagTop, FlagRiseSeconds).SetEase(Ease.Linear).Paused();
    }

    /// <summary>The checkpoint's number: the first run of digits in its name; null for none or one too large.</summary>
    public static int? NumberIn(string name)
    {
        var start = name.AsSpan().IndexOfAnyInRange('0', '9');
        if (start < 0) return null;
        var end = start;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return int.TryParse(name.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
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
            if (obj.Name.AsSpan().IndexOfAnyInRange('0', '9') >= 0 && NumberIn(obj.Name) == null)
                yield return $"{obj.Source}: checkpoint \"{obj.Name}\": its number does not fit a 32-bit integer, so it is ignored in play";
        }
    }
}
