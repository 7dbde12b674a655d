namespace Rollbound.Game.Level;

/// <summary>
/// The run clock at each checkpoint of a run, in hundredths, by checkpoint number. Held in
/// arrays made up front, so recording a split as a checkpoint is passed allocates nothing.
/// </summary>
public sealed class SplitTable
{
    private int[] numbers, times;

    public SplitTable(int capacity = 32)
    {
        numbers = new int[Math.Max(1, capacity)];
        times = new int[numbers.Length];
    }

    public int Count { get; private set; }

    public int NumberAt(int i) => numbers[i];
    public int HundredthsAt(int i) => times[i];

    public void Clear() => Count = 0;

    /// <summary>Records or replaces the split of a checkpoint.</summary>
    public void Set(int checkpoint, int hundredths)
    {
        for (var i = 0; i < Count; i++)
            if (numbers[i] == checkpoint) { times[i] = hundredths; return; }
        if (Count == numbers.Length)
        {
            Array.Resize(ref numbers, Count * 2);
            Array.Resize(ref times, Count * 2);
        }
        numbers[Count] = checkpoint;
        times[Count++] = hundredths;
    }

    public bool TryGet(int checkpoint, out int hundredths)
    {
        for (var i = 0; i < Count; i++)
            if (numbers[i] == checkpoint) { hundredths = times[i]; return true; }
        hundredths = 0;
        return false;
    }

    /// <summary>Drops the splits taken after <paramref name="hundredths"/> on the clock: the run went back to a checkpoint.</summary>
    public void DropAfter(int hundredths)
    {
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            if (times[i] > hundredths) continue;
            numbers[kept] = numbers[i];
            times[kept++] = times[i];
        }
        Count = kept;
    }

    public void CopyFrom(SplitTable other)
    {
        Clear();
        for (var i = 0; i < other.Count; i++) Set(other.numbers[i], other.times[i]);
    }
}
