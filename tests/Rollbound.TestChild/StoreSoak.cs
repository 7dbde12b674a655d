using Rollbound.Platform;

namespace Rollbound.TestChild;

/// <summary>
/// Saves the settings store in a tight loop until killed. Every save holds one consistent set:
/// the integers "a", "b", "c" and the text "t" all carry the same round number, so a reader can
/// tell a whole file from a torn or mixed one.
/// With "exit KEY VALUE" after the file it writes one integer, never saves, and ends normally,
/// which shows whether pending writes reach the disk on a plain exit.
/// </summary>
internal static class StoreSoak
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) return 2;
        if (args.Length == 4 && args[1] == "exit")
        {
            var pending = SettingsStore.Open(args[0]);
            pending.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        SettingsStore store;
        try { store = SettingsStore.Open(args[0]); }
        catch (DataFolderInUseException e)
        {
            Console.Out.WriteLine("refused: " + e.Message);
            return 3;
        }
        store.FlushOnExit = false;
        var round = store.GetInt("a", 0);
        var announced = false;
        while (true)
        {
            round++;
            store.SetInt("a", round);
            store.SetInt("b", round);
            store.SetInt("c", round);
            // A text that grows and shrinks, so saves differ in length as well as content.
            store.SetString("t", new string('x', round % 97) + round);
            store.Save();
            if (!announced)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
