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
        number = NumberIn(Name);
        numberText = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        rise = Rise(GameObject);
        if (LevelController.is3d && proxy3d != null) rise3d = Rise(proxy3d);
    }

    public void EnableSound() => blockSoundOnSpawn = false;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Kuglo")) return;
        if (checkpointClip != null && !blockSoundOnSpawn)
            Find("LevelController")?.GetComponent<AudioSource>()?.PlayOneShot(checkpointClip);
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;

        rise?.Play();
        rise3d?.Play();

        if (number < 0) return;
        if (LevelController.highestCheckpointReached < number)
        {
            LevelController.highestCheckpointReached = number;
            LevelController.checkpointTime = Find("LevelController")?.GetComponent<LevelController>()?.levelTime ?? 0;
            Engine.Report("checkpoint", numberText);
        }
    }

    private Tween? Rise(GameObject obj)
    {
        if (obj.Transform.Children.Count == 0) return null;
        var flag = obj.Transform.Children[0].GameObject;
        return Engine.Tweens.LocalMoveY(flag, FlagTop, FlagRiseSeconds).SetEase(Ease.Linear).Paused();
    }

    /// <summary>The first run of digits in <paramref name="name"/>, or −1 when it has none.</summary>
    internal static int NumberIn(string name)
    {
        var start = 0;
        while (start < name.Length && !char.IsAsciiDigit(name[start])) start++;
        if (start == name.Length) return -1;
        var end = start;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return int.TryParse(name.AsSpan(start, end - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
