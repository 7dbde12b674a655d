/*
 * Kills child processes while they write scores, then checks the database they leave behind. Each
 * child runs the "score-soak" mode of a separate program and prints "ready", then one "ack" line
 * per confirmed report, which output handlers collect on background threads. Once all the children
 * are dead the file is opened here and every acknowledged pair of board and score must be in it. A
 * stored report without an acknowledgement is allowed, because a kill can land between the commit
 * and the printed line.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Rollbound.Platform;

namespace Rollbound.Tests.Services;

public sealed class ScoreSoakTests
{
    private const int Kills = 20;

    /// <summary>
    /// The configuration name is taken from this test's own output path, so a Debug run starts the
    /// Debug child. The child is only located, not built, so it has to be built beforehand.
    /// </summary>
    private static string ChildDll()
    {
        // tests/Rollbound.Tests/bin/<Config>/net10.0 → tests/Rollbound.TestChild/bin/<Config>/net10.0
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = baseDir.Parent!.Name;
        var dll = Path.GetFullPath(Path.Combine(baseDir.FullName, "..", "..", "..", "..", "Rollbound.TestChild", "bin", config, "net10.0", "Rollbound.TestChild.dll"));
        Assert.True(File.Exists(dll), "The crash-test child is not built: " + dll);
        return dll;
    }

    [Fact]
    public void Every_acknowledged_report_survives_the_process_being_killed_mid_stream()
    {
        var dir = ServiceFixture.TempDir();
        var dbPath = Path.Combine(dir, "scores.db");
        var dll = ChildDll();
        // Printed in the failure messages so that the same series of delays can be tried again,
        // though the exact moment of a kill still depends on the machine.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // Filled from output handlers on other threads, hence a concurrent collection.
        var acknowledged = new ConcurrentBag<(string Board, long Score)>();
        var runsThatReported = 0;

        for (var run = 0; run < Kills; run++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add("score-soak");
            info.ArgumentList.Add(dbPath);
            using var child = Process.Start(info)!;
            using var ready = new ManualResetEventSlim();
            var acksThisRun = 0;
            child.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the child's output.
                if (e.Data == null) return;
                if (e.Data == "ready") { ready.Set(); return; }
                var parts = e.Data.Split(' ');
                // Matches exactly three words, so "ack b 60000" adds ("b", 60000) and any other
                // output is ignored.
                if (parts is ["ack", var board, var score])
                {
                    acknowledged.Add((board, long.Parse(score, System.Globalization.CultureInfo.InvariantCulture)));
                    Interlocked.Increment(ref acksThisRun);
                }
            };
            child.BeginOutputReadLine();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(15)), $"run {run}: the child never signed in (seed {seed})");
            // Anywhere from the first report to well into the stream: kills land inside and between commits.
            Thread.Sleep(random.Next(0, 250));
            child.Kill(entireProcessTree: true);
            // WaitForExit without a timeout also waits until the redirected output has been read
            // to its end. Acknowledgements printed just before the kill are therefore counted
            // before acksThisRun is read.
            child.WaitForExit();
            if (acksThisRun > 0) runsThatReported++;
        }

        using var db = new ScoreDatabase(dbPath);
        Assert.Equal("ok", db.IntegrityCheck());
        // A set of pairs: equal scores on one board collapse into one entry, so this proves
        // presence and not the number of copies.
        var stored = db.Reports().Select(r => (r.LeaderboardId, r.Score)).ToHashSet();
        var lost = acknowledged.Where(a => !stored.Contains(a)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} acknowledged reports are missing, e.g. {lost.FirstOrDefault()} (seed {seed})");
        // Guards against an empty success: if children died before confirming anything, nothing
        // could be lost. At least 10 of the 20 runs must have reported.
        Assert.True(runsThatReported >= Kills / 2, $"only {runsThatReported} of {Kills} runs reported anything (seed {seed})");

        // The best of each board agrees with the reports, whatever moment each run was killed at.
        var best = db.Best();
        // Lower is better, so the stored best must equal the minimum of that board's reports. A
        // mismatch would mean a kill had separated a report from its best-score update.
        foreach (var group in db.Reports().GroupBy(r => r.LeaderboardId))
            Assert.Equal(group.Min(r => r.Score), best[group.Key].Score);
        // Reached only when every assertion has passed, so a failed run leaves its database in the
        // temp folder for inspection.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_copies_reporting_into_one_file_and_killed_together_lose_no_acknowledged_report()
    {
        var dir = ServiceFixture.TempDir();
        var dbPath = Path.Combine(dir, "scores.db");
        var dll = ChildDll();
        // The seed is fixed, so the delays are the same in every run and the messages need not
        // print it.
        var random = new Random(20261223);
        var acknowledged = new ConcurrentBag<(string Board, long Score)>();
        for (var run = 0; run < 6; run++)
        {
            var children = new List<Process>();
            var readies = new List<ManualResetEventSlim>();
            for (var copy = 0; copy < 2; copy++)
            {
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                info.ArgumentList.Add(dll);
                info.ArgumentList.Add("score-soak");
                info.ArgumentList.Add(dbPath);
                var child = Process.Start(info)!;
                var ready = new ManualResetEventSlim();
                child.OutputDataReceived += (_, e) =>
                {
                    // The end-of-output null needs no check of its own: it equals no text, and the
                    // ?. makes the pattern fail.
                    if (e.Data == "ready") ready.Set();
                    else if (e.Data?.Split(' ') is ["ack", var board, var score])
                        acknowledged.Add((board, long.Parse(score, System.Globalization.CultureInfo.InvariantCulture)));
                };
                child.BeginOutputReadLine();
                children.Add(child);
                readies.Add(ready);
            }
            // Both copies must be signed in before the delay starts, otherwise one might be killed
            // before it competes for the file.
            foreach (var r in readies) Assert.True(r.Wait(TimeSpan.FromSeconds(20)), $"run {run}: a copy never signed in");
            Thread.Sleep(random.Next(50, 300));
            // One SIGKILL each, a moment apart: one dies mid-commit while the other still writes.
            foreach (var c in children) { c.Kill(entireProcessTree: true); Thread.Sleep(random.Next(0, 20)); }
            // Waiting drains the remaining output. The events are disposed only afterwards,
            // because a handler may still set one until then.
            foreach (var c in children) { c.WaitForExit(); c.Dispose(); }
            foreach (var r in readies) r.Dispose();
        }

        using var db = new ScoreDatabase(dbPath);
        Assert.Equal("ok", db.IntegrityCheck());
        var stored = db.Reports().Select(r => (r.LeaderboardId, r.Score)).ToHashSet();
        var lost = acknowledged.Where(a => !stored.Contains(a)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} acknowledged reports are missing, e.g. {lost.FirstOrDefault()}");
        Assert.NotEmpty(acknowledged);
        // A copy that took the other's lock or half-finished write for an unreadable database
        // would move the file aside, and acknowledged scores with it.
        Assert.Empty(Directory.GetFiles(dir, "scores.db.broken-*"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
