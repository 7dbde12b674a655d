using Rollbound.Platform;

namespace Rollbound.TestChild;

/// <summary>
/// Reports scores through the local game services until killed, printing "ack &lt;leaderboard&gt; &lt;score&gt;"
/// for each report whose success callback arrived, which happens only after its commit. Scores continue
/// from the number of reports already stored, so every report of every run is a different score.
/// </summary>
internal static class ScoreSoak
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) return 2;
        var dbPath = args[0];
        var engine = new Engine();
        var settings = new GameServicesSettings { SignInDelaySeconds = 0 };
        long next;
        using (var db = new ScoreDatabase(dbPath)) next = db.ReportCount() + 1;

        using var services = new LocalGameServices(engine, settings, dbPath);
        var signedIn = false;
        services.SignIn(ok => signedIn = ok);
        while (!signedIn) engine.Frame(1 / 60f);
        Console.WriteLine("ready");

        var boards = GameServicesSettings.LeaderboardKeys.Select(k => settings.Leaderboards[k]).ToArray();
        for (var i = 0; ; i++)
        {
            var board = boards[i % boards.Length];
            var score = next++ * 1000;
            var answered = false;
            services.ReportScore(score, board, ok =>
            {
                answered = true;
                if (ok) Console.WriteLine($"ack {board} {score}");
            });
            while (!answered) engine.Frame(1 / 60f);
        }
    }
}
