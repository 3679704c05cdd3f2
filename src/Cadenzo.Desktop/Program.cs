/*
 * Entry point of the desktop program: it settles everything that can be refused from the command
 * line before DesktopApp is built. Main parses the options, answers --version and --help, then
 * checks the script and the settings path. It returns 0 for the two information options, 2 for a
 * refusal, and otherwise whatever DesktopApp.Run returns.
 */
using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // Has to come before the first console write. The result is ignored, because a program
        // started without a parent console has nothing to attach to and carries on.
        if (OperatingSystem.IsWindows())
        {
            // A window program has no console of its own: started from one, it writes there (--help, --version, errors).
            AttachConsole(AttachParentProcess);
        }
        var options = DesktopOptions.Parse(args);
        StartTrace.Enabled = options.StartTrace;
        StartTrace.Mark("runtime");
        // Version and help are answered before Error is checked, so "--help --bogus" still prints
        // the help and returns 0.
        if (options.ShowVersion)
        {
            Console.WriteLine("Cadenzo " + DesktopOptions.Version);
            return 0;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine("Cadenzo " + DesktopOptions.Version);
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Error.Length > 0)
        {
            Console.Error.WriteLine("Cadenzo: " + options.Error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        IReadOnlyList<ScriptStep> script = [];
        if (options.ScriptPath.Length > 0)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.ScriptPath));
            }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cadenzo: script " + options.ScriptPath + ": " + e.Message);
                return 2;
            }
        }
        if (options.SettingsPath.Length > 0 && !File.Exists(options.SettingsPath))
        {
            Console.Error.WriteLine("Cadenzo: no settings file at " + options.SettingsPath);
            return 2;
        }
        return new DesktopApp(options, script).Run();
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
