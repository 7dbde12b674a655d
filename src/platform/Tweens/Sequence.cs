namespace Rollbound.Platform;

/// <summary>
/// Tweens played one after another on one timeline. The sequence's easing shapes the timeline as
/// a whole; each step keeps its own easing inside its slot. A yo-yo loop plays the timeline
/// backwards, so the steps run in reverse order, each one in reverse.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> steps = new();
    private double position;
    private double lastStart;

    private readonly struct Step(Tween tween, double start)
    {
        public readonly Tween Tween = tween;
        public readonly double Start = start;
        public double End => Start + Tween.Span;
    }

    internal Sequence(GameObject? owner) : base(owner, 0f) => Ease = Ease.Linear;

    public int StepCount => steps.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline. A step plays once; its own endless loops count as one pass.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f) { Duration += seconds; lastStart = Duration; }
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the step appended last.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds on the timeline.</summary>
    public Sequence Insert(double at, Tween tween)
    {
        if (tween == this || tween.Parent != null) throw new InvalidOperationException("A tween can sit in one sequence only.");
        if (Elapsed > 0) throw new InvalidOperationException("Steps are added before a sequence starts.");
        tween.Parent = this;
        if (tween.Loops < 0) tween.Loops = 1;
        var step = new Step(tween, at);
        steps.Add(step);
        lastStart = at;
        if (step.End > Duration) Duration = (float)step.End;
        return this;
    }

    protected override void Capture() { }

    protected override void ApplyPass(float x) => MoveTo(Duration * (double)Easing.Evaluate(Ease, x));

    /// <summary>
    /// Moves the timeline to <paramref name="target"/>. Every step the move passes over or lands in
    /// is shown at the new time, in the order of travel, so a step passed over in one long frame
    /// still ends exactly at its end value before the next begins.
    /// </summary>
    private void MoveTo(double target)
    {
        var from = position;
        position = target;
        if (target > from || from == 0 && target == 0)
        {
            for (var i = 0; i < steps.Count; i++)
            {
                var s = steps[i];
                if (s.Start <= target && s.End >= from) s.Tween.GoTo(target - s.Start);
            }
        }
        else if (target < from)
        {
            for (var i = steps.Count - 1; i >= 0; i--)
            {
                var s = steps[i];
                if (s.Start <= from && s.End >= target) s.Tween.GoTo(Math.Max(0, target - s.Start));
            }
        }
    }
}
