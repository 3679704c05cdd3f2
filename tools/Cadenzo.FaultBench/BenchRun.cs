/*
 * Checks that what the game reported as done survives a kill. Run draws a plan of seeds and kill
 * moments and hands each entry to Round, several at a time, each on its own folder. Round starts
 * one child to play and kills it, then starts a second to report the save, and compares the two
 * sets of printed lines. Those lines are the only link between the processes, so their prefixes
 * and field order must match what ChildRun and CheckRun print. Run adds up the results and turns
 * them into the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cadenzo.FaultBench;

/// <summary>
/// Rounds of: start the game in a child process on a fresh data folder, let it buy and claim, kill -9
/// it at a random moment, start it again and compare its save with the grants it printed before the
/// kill. Everything is local: the content is the bundled folder and no network is used.
/// </summary>
internal static class BenchRun
{
    /// <summary>
    /// Returns 0 only when no round lost a grant, tore a purchase, set a store aside or failed to
    /// reopen its save, and 1 otherwise.
    /// </summary>
    public static int Run(int rounds, int maxKillMs, int seed, bool keep, int jobs)
    {
        // Used only while the plan is built, and ToList forces every draw at that point; Random is
        // not made for use from several threads. The upper bound of Next is exclusive, so the
        // added one lets maxKillMs itself occur.
        var random = new Random(seed);
        // Seeds and kill moments are drawn up front, so a run is repeatable whatever the parallelism.
        var plan = Enumerable.Range(1, rounds).Select(r => (Round: r, Seed: random.Next(), KillMs: random.Next(0, maxKillMs + 1))).ToList();
        var results = new List<RoundResult>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(plan, new ParallelOptions { MaxDegreeOfParallelism = jobs }, p =>
        {
            // A fresh folder per round keeps parallel games from sharing a store.
            string root = Path.Combine(Path.GetTempPath(), "cadenzo-fault-" + Guid.NewGuid().ToString("N")[..10]);
            var result = Round(root, p.Seed, p.KillMs);
            bool bad = result.LostGrants > 0 || result.Torn || result.SetAside || result.Unavailable;
            // The lock covers the list and the console lines, so the progress count matches the
            // list and appears once per twenty rounds. Rounds arrive in the order they finish, not
            // by number.
            lock (results)
            {
                results.Add(result);
                if (bad)
                {
                    Console.WriteLine("round " + p.Round + ": " + result.Detail + " (kept in " + root + ")");
                }
                if (results.Count % 20 == 0)
                {
                    Console.WriteLine(results.Count + " rounds, " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
                }
            }
            // A bad round keeps its folder even without the keep option, since the save in it is
            // the evidence.
            if (!bad && !keep)
            {
                TryDeleteTree(root);
            }
        });
        int grants = results.Sum(r => r.Grants);
        int lost = results.Sum(r => r.LostGrants);
        int shown = results.Sum(r => r.Results);
        int rewarded = results.Sum(r => r.Rewarded);
        int lostBests = results.Sum(r => r.LostBests);
        int torn = results.Count(r => r.Torn);
        int aside = results.Count(r => r.SetAside);
        int unavailable = results.Count(r => r.Unavailable);
        int early = results.Count(r => r.KilledBeforeReady);
        Console.WriteLine();
        Console.WriteLine("rounds                 " + rounds + " (kill moments 0 to " + maxKillMs + " ms after the start, " + jobs + " at a time)");
        Console.WriteLine("killed during start-up " + early);
        Console.WriteLine("grants before the kill " + grants + " (" + results.Count(r => r.Grants > 0) + " rounds with at least one)");
        Console.WriteLine("results screens        " + shown + " (" + rewarded + " with a reward, " + (shown - rewarded) + " without)");
        // Missing best scores are already part of the lost grants, so the two figures must not be
        // added.
        Console.WriteLine("lost grants            " + lost + " (of which best scores " + lostBests + ")");
        Console.WriteLine("torn purchases         " + torn + " (a spend without its unlock or the reverse)");
        Console.WriteLine("set-aside stores       " + aside);
        Console.WriteLine("saves not reopened     " + unavailable);
        return lost == 0 && torn == 0 && aside == 0 && unavailable == 0 ? 0 : 1;
    }

    /// <summary>Starts a child of this program with the given arguments, output redirected.</summary>
    public static Process StartSelf(params string[] args)
    {
        // The program's own assembly is started through the dotnet command, which must be on the
        // path. The caller disposes the process and has to read both redirected streams, or a full
        // pipe can block the child.
        string dll = typeof(BenchRun).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", [dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
    }

    private static RoundResult Round(string root, int seed, int killMs)
    {
        var lines = new List<string>();
        // With --hold the child sleeps after its last action instead of exiting, so a late kill
        // still meets a living process.
        using (var child = StartSelf("child", root, seed.ToString(CultureInfo.InvariantCulture), "--hold"))
        {
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (lines)
                    {
                        lines.Add(e.Data);
                    }
                }
            };
            // Error output is thrown away but must be read, or a child that fills the pipe would
            // stall.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // Returns after killMs, or sooner if the child ended by itself, for example on an
            // exception.
            child.WaitForExit(killMs);
            if (!child.HasExited)
            {
                // Process.Kill is SIGKILL on Linux: no handler, no flush, no clean-up.
                child.Kill();
            }
            // The overload without a timeout also waits until the redirected output has been read
            // to its end. Without it, lines printed just before the kill could be missing below.
            child.WaitForExit();
        }
        List<string> printed;
        lock (lines)
        {
            printed = lines.ToList();
        }
        // The prefix is 12 characters long and the one for purchases 10. The number after a claim
        // is the running total of claims, not an amount.
        var claims = printed.Where(l => l.StartsWith("GRANT claim ", StringComparison.Ordinal)).Select(l => int.Parse(l[12..], CultureInfo.InvariantCulture)).ToList();
        var bought = printed.Where(l => l.StartsWith("GRANT buy ", StringComparison.Ordinal)).Select(l => int.Parse(l[10..], CultureInfo.InvariantCulture)).ToList();
        // "GRANT results 7 1 5200 30" reads as song 7, hard mode, best score 5200 and reward 30.
        var played = printed.Where(l => l.StartsWith("GRANT results ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .Select(p => (Id: int.Parse(p[2], CultureInfo.InvariantCulture), Hard: p[3] == "1", Best: int.Parse(p[4], CultureInfo.InvariantCulture), Reward: int.Parse(p[5], CultureInfo.InvariantCulture)))
            .ToList();
        // A results screen the kill cut short may or may not have paid its reward.
        string? lastTry = printed.LastOrDefault(l => l.StartsWith("TRY results ", StringComparison.Ordinal) || l.StartsWith("GRANT results ", StringComparison.Ordinal));
        // If the last results line is a TRY, the kill fell between the announcement and its GRANT,
        // so that reward is in doubt. If a GRANT came last, nothing is open and this is 0.
        int inFlightReward = lastTry != null && lastTry.StartsWith("TRY ", StringComparison.Ordinal) ? int.Parse(lastTry[12..], CultureInfo.InvariantCulture) : 0;
        int grants = claims.Count + bought.Count + played.Count;
        bool beforeReady = !printed.Contains("READY");

        var check = new List<string>();
        int code;
        using (var restart = StartSelf("check", root))
        {
            string output = restart.StandardOutput.ReadToEnd();
            restart.StandardError.ReadToEnd();
            restart.WaitForExit();
            code = restart.ExitCode;
            check.AddRange(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        // A save that cannot be reported counts every printed grant as lost, and every results
        // screen as a lost best. The round is marked unavailable, not torn, as no balance could be
        // compared.
        if (code != 0)
        {
            return new RoundResult(killMs, beforeReady, grants, grants, played.Count, played.Count, played.Count(p => p.Reward > 0), false, false, true,
                "restart failed (" + code + "): " + string.Join(" | ", check));
        }
        // Fields are notes, gems and claims, in that order.
        var store = check.First(l => l.StartsWith("STORE ", StringComparison.Ordinal)).Split(' ');
        int notes = int.Parse(store[1], CultureInfo.InvariantCulture);
        int gems = int.Parse(store[2], CultureInfo.InvariantCulture);
        int claimed = int.Parse(store[3], CultureInfo.InvariantCulture);
        var songs = check.Where(l => l.StartsWith("SONG ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .Select(p => (Id: int.Parse(p[1], CultureInfo.InvariantCulture), Gem: p[2] == "2", Price: int.Parse(p[3], CultureInfo.InvariantCulture), Open: p[4] == "1"))
            .ToList();
        // CheckRun prints the number of store files set aside, so anything but 0 marks the round.
        bool aside = check.Any(l => l.StartsWith("ASIDE ", StringComparison.Ordinal) && l != "ASIDE 0");
        var bests = check.Where(l => l.StartsWith("BEST ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .ToDictionary(p => int.Parse(p[1], CultureInfo.InvariantCulture), p => (Normal: int.Parse(p[2], CultureInfo.InvariantCulture), Hard: int.Parse(p[3], CultureInfo.InvariantCulture)));
        // Every best a results screen showed is in the save (a later play can only raise it).
        int lostBests = played.Count(p => !bests.TryGetValue(p.Id, out var b) || (p.Hard ? b.Hard : b.Normal) < p.Best);

        // Adds up purchases whose song is not open, the shortfall in claims and the missing bests.
        // Claims printed up to 5 with 3 in the save make 2 lost. More claims in the save than
        // printed is no loss, as the kill can fall between saving and printing.
        int lost = bought.Count(id => !songs.Any(s => s.Id == id && s.Open)) + (claims.Count > 0 && claimed < claims.Max() ? claims.Max() - claimed : 0) + lostBests;
        // Every unlock in the save was paid for, and every payment bought its unlock.
        int expectedNotes = 200, expectedGems = 50;
        // Counts by the save's own claims, not the printed ones, so a claim saved but not yet
        // printed still explains its reward. Together with the prices below this rebuilds the
        // balance: 200 notes at the start and one open song for 150 must leave 50, and a save
        // still holding 200 is torn.
        for (int c = 1; c <= claimed; c++)
        {
            var (amount, isNote) = DailyRewardMgr.RewardOfClaim(c);
            if (isNote)
            {
                expectedNotes += amount;
            }
            else
            {
                expectedGems += amount;
            }
        }
        foreach (var s in songs.Where(s => s.Open))
        {
            if (s.Gem)
            {
                expectedGems -= s.Price;
            }
            else
            {
                expectedNotes -= s.Price;
            }
        }
        // Rewards come from the printed lines, because the save report has no count of plays.
        expectedNotes += played.Sum(p => p.Reward);
        // Notes may match with or without the reward in doubt: with 230 expected and 30 open, 230
        // and 260 pass and 245 is torn. Gems get no such leeway, as a results reward is paid in
        // notes.
        bool torn = (notes != expectedNotes && notes != expectedNotes + inFlightReward) || gems != expectedGems;
        string detail = "kill at " + killMs + " ms, printed " + claims.Count + " claims, " + bought.Count + " purchases and " + played.Count + " results (" + lostBests + " bests missing); save has "
            + claimed + " claims, " + songs.Count(s => s.Open) + " unlocks, " + notes + " notes (expected " + expectedNotes + "), " + gems + " gems (expected " + expectedGems + ")"
            + (aside ? ", store set aside" : "");
        return new RoundResult(killMs, beforeReady, grants, lost, played.Count, lostBests, played.Count(p => p.Reward > 0), torn, aside, false, detail);
    }

    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind and does not fail the
    /// run.
    /// </summary>
    private static void TryDeleteTree(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
