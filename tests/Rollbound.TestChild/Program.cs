/*
 * Starts the orphan watch, then runs the soak named by the first argument, or returns 2.
 */
namespace Rollbound.TestChild;

internal static class Program
{
    private static int Main(string[] args)
    {
        OrphanWatch.Start();
        return args.Length == 0 ? 2 : args[0] switch
        {
            "store-soak" => StoreSoak.Run(args[1..]),
            "score-soak" => ScoreSoak.Run(args[1..]),
            _ => 2,
        };
    }
}
