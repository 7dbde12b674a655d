namespace Rollbound.TestChild;

/// <summary>Saves the settings store in a loop until killed (to be filled in).</summary>
internal static class StoreSoak
{
    public static int Run(string[] args) { _ = args; return 2; }
}
