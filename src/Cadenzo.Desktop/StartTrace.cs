namespace Cadenzo.Desktop;

/// <summary>
/// With --start-trace, one line on standard output at each start-up step ("start-up: window"), the
/// last one once the first frame is shown: a benchmark timing the process reads them as they come.
/// </summary>
internal static class StartTrace
{
    public const string Prefix = "start-up: ";
    public const string FirstFrame = "first frame drawn";

    public static bool Enabled { get; set; }

    public static void Mark(string step)
    {
        if (Enabled)
        {
            Console.Out.WriteLine(Prefix + step);
            Console.Out.Flush();
        }
    }
}
