namespace Rollbound.TestChild;

/// <summary>
/// The soak children save in a loop until a test kills them. When the test process itself dies
/// first (a crash, a timeout, a cancelled run), nobody is left to kill them and they would spin
/// for ever; so a child ends as soon as it is handed to init. Linux only, where the tests run;
/// elsewhere the watch does nothing.
/// </summary>
internal static class OrphanWatch
{
    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        var parent = ParentId();
        if (parent <= 1) return;
        var watch = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(500);
                var now = ParentId();
                if (now != parent && now >= 0) Environment.Exit(4);
            }
        }) { IsBackground = true, Name = "orphan watch" };
        watch.Start();
    }

    private static int ParentId()
    {
        try
        {
            // /proc/self/stat: "pid (comm) state ppid ..."; comm may hold spaces, so read after the last ')'.
            var stat = File.ReadAllText("/proc/self/stat");
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }
}
