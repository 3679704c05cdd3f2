using System.Globalization;

namespace Cadenzo.FaultBench;

/// <summary>
/// Kill -9 fault injection for the save. "run [--rounds N] [--max-kill-ms MS] [--seed S] [--jobs J] [--keep]"
/// repeats rounds and prints the figures; "child ROOT SEED [--only buy|claim|results] [--hold]" and
/// "check ROOT" are the two halves of a round, run as child processes (with --only the child does one
/// action of that kind, then stops or holds).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "child")
        {
            string only = Option(args, "--only", "");
            return ChildRun.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), only, args.Contains("--hold"));
        }
        if (args.Length >= 2 && args[0] == "check")
        {
            return CheckRun.Run(args[1]);
        }
        if (args.Length >= 1 && args[0] == "run")
        {
            int rounds = int.Parse(Option(args, "--rounds", "200"), CultureInfo.InvariantCulture);
            int maxKill = int.Parse(Option(args, "--max-kill-ms", "8000"), CultureInfo.InvariantCulture);
            int seed = int.Parse(Option(args, "--seed", "10"), CultureInfo.InvariantCulture);
            int jobs = int.Parse(Option(args, "--jobs", "4"), CultureInfo.InvariantCulture);
            if (rounds is < 1 or > 10000 || maxKill < 0 || jobs is < 1 or > 32)
            {
                Console.Error.WriteLine("rounds must be 1 to 10000, jobs 1 to 32 and the kill time not negative");
                return 2;
            }
            return BenchRun.Run(rounds, maxKill, seed, args.Contains("--keep"), jobs);
        }
        Console.Error.WriteLine("usage: Cadenzo.FaultBench run [--rounds N] [--max-kill-ms MS] [--seed S] [--jobs J] [--keep]\n" +
            "       Cadenzo.FaultBench child ROOT SEED [--only buy|claim|results] [--hold]\n" +
            "       Cadenzo.FaultBench check ROOT");
        return 2;
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
