using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// Under the clock, for 2 s after each checkpoint and at the flag: the run clock there to the
/// hundredth and the difference to the best run at the same place, green when ahead, red when
/// behind. The first run of a level has no best: it shows the split alone. The texts are written
/// from characters, so a split costs the frame nothing.
/// </summary>
public sealed class SplitDisplay : Behaviour
{
    private const float ShowSeconds = 2f;

    public RunRecorder? recorder;
    /// <summary>Shown while a split is up: the plate and both texts.</summary>
    public GameObject? shown;
    public TextMesh? splitText;
    public TextMesh? differenceText;
    public Color aheadColor = Color.Parse("#5BE37A");
    public Color behindColor = Color.Parse("#FF6B5E");
    public Color levelColor = Color.White;

    private readonly char[] buffer = new char[Hundredths.MaxLength];
    private int seen;
    private float left;

    /// <summary>Whether a split is on screen.</summary>
    public bool Showing => left > 0;

    protected override void Start()
    {
        splitText?.Reserve(Hundredths.MaxLength);
        differenceText?.Reserve(Hundredths.MaxLength);
        shown?.SetActive(false);
    }

    protected override void Update()
    {
        if (recorder != null && recorder.SplitSerial != seen)
        {
            seen = recorder.SplitSerial;
            Present(recorder.SplitHundredths, recorder.BestSplitHundredths);
        }
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0) shown?.SetActive(false);
    }

    private void Present(int split, int? best)
    {
        splitText?.SetText(buffer.AsSpan(0, Hundredths.FormatTime(split, buffer)));
        if (differenceText != null)
        {
            if (best is { } b)
            {
                var difference = split - b;
                differenceText.SetText(buffer.AsSpan(0, Hundredths.FormatDifference(difference, buffer)));
                differenceText.Color = difference < 0 ? aheadColor : difference > 0 ? behindColor : levelColor;
            }
            else differenceText.SetText([]);
        }
        shown?.SetActive(true);
        left = ShowSeconds;
    }
}
