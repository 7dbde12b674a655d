namespace Rollbound.TestChild;

/// <summary>Reports scores in a loop until killed (to be filled in).</summary>
internal static class ScoreSoak
{
    public static int Run(string[] args) { _ = args; return 2; }
}
