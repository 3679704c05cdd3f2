/*
 * Turns the argument array into one options object, without throwing on bad input. Parse walks the
 * arguments once, fills the public fields and stops at the first problem, which it leaves as text
 * in Error. The caller must therefore look at Error before it trusts the other fields, since a
 * refused value may already have overwritten its default. Fields whose option was absent keep
 * their initialisers, and several of those are values the parser refuses, so they can stand for
 * "not given". PathArgs turns the data directory back into argument form for the paths service.
 */
using System.Globalization;
using System.Reflection;

namespace Cadenzo.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Main prints this for --help and after a refused command line. Nothing ties it to the switch
    /// in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
        "usage: Cadenzo [options]\n" +
        "  --exit-after SECONDS   run that long, then exit\n" +
        "  --screenshot FILE      write a PNG of the last frame before exiting\n" +
        "  --data-dir DIR         keep saved data and caches in DIR\n" +
        "  --play ID              start straight into the song with this ID\n" +
        "  --autoplay             press every note at its exact time\n" +
        "  --replay FILE          watch a replay file (from Replays/ in the data folder): its song, judged again\n" +
        "  --debug-keys           Space ends the song at once\n" +
        "  --scene NAME           open this scene instead of the start-up screen\n" +
        "  --size WxH             window size in pixels (default 1280x720)\n" +
        "  --vsync                wait for the display's refresh\n" +
        "  --uncapped             run as fast as possible (up to 1000 frames a second)\n" +
        "  --max-fps N            draw at most N frames a second (1 to 1000), over the stored frame cap\n" +
        "  --script FILE          replay timed input from FILE; exits 1 if a step failed\n" +
        "  --frame-log FILE       write every frame's time, draw calls and overdraw to FILE, and the worst frame\n" +
        "  --start-trace          print a line to standard output at each start-up step, the last one after the first frame\n" +
        "  --settings FILE        read the game settings from FILE instead of settings.json beside the program\n" +
        "  --import FILE...       add these MP3 or OGG files to MY SONGS (a chart is written for each)\n" +
        "  --simulated-adverts    switch on the simulated advert networks (demonstrations and tests)\n" +
        "  --library DIR          read the song list and catalogue from DIR/assets and the songs from DIR/content (a library the content tool wrote)\n" +
        "  --fonts DIR            read the faces Inter-Regular.ttf and Inter-Bold.ttf from DIR instead of fonts/ beside the program\n" +
        "  --version              print the version\n" +
        "  --help                 show this text";

    /// <summary>
    /// Stays -1 only when --exit-after is absent, because Parse refuses negative numbers; 0 is
    /// accepted as a real value.
    /// </summary>
    public double ExitAfterSeconds = -1;
    public string ScreenshotPath = "";
    public string DataDir = "";
    /// <summary>
    /// 0 means no song was asked for. Parse accepts only IDs above 0, so a test for &gt; 0 tells
    /// whether --play was given.
    /// </summary>
    public int PlaySongId;
    public string ReplayPath = "";
    public bool Autoplay;
    public bool DebugKeys;
    public string Scene = "";
    public string ScriptPath = "";
    public string SettingsPath = "";
    public string FrameLogPath = "";
    public bool StartTrace;

    /// <summary>A frame cap for this run (1 to 1000), or 0 to leave it to the stored setting.</summary>
    public int MaxFps;

    /// <summary>Switches on the simulated advert networks, whatever the settings file says.</summary>
    public bool SimulatedAdverts;

    /// <summary>Audio files to import into MY SONGS at start.</summary>
    public List<string> ImportFiles = new();
    public int Width = 1280;
    public int Height = 720;

    /// <summary>True or false when a flag chose; null leaves it to the settings file.</summary>
    public bool? VSync;
    public bool ShowHelp;
    public bool ShowVersion;
    public string FontDir = "";
    public string LibraryDir = "";

    /// <summary>Why the command line was refused, or empty.</summary>
    public string Error = "";

    /// <summary>
    /// Options may come in any order, and a repeated one overwrites its earlier value, except
    /// --import, which adds to its list. The loop ends once Error is set, so the first mistake is
    /// the one reported and later arguments go unread.
    /// </summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length && o.Error.Length == 0; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read the value as an option. The next argument is taken whatever it looks like:
            // "--scene --vsync" gives a scene named "--vsync". With nothing left it sets Error and
            // returns null.
            string? Value()
            {
                if (i + 1 < args.Length)
                {
                    return args[++i];
                }
                o.Error = "option " + a + " needs a value";
                return null;
            }
            switch (a)
            {
                case "--exit-after":
                    // A missing value gives null, which skips the conversion and keeps the "needs
                    // a value" message. The finite check is needed because "NaN" parses as a
                    // double and is not below 0. The invariant culture makes "1.5" mean the same
                    // on every system.
                    if (Value() is { } s && (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out o.ExitAfterSeconds) || !double.IsFinite(o.ExitAfterSeconds) || o.ExitAfterSeconds < 0))
                    {
                        o.Error = "--exit-after wants a number of seconds, not \"" + s + "\"";
                    }
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value() ?? "";
                    break;
                case "--data-dir":
                    o.DataDir = Value() ?? "";
                    break;
                case "--play":
                    if (Value() is { } id && (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.PlaySongId) || o.PlaySongId <= 0))
                    {
                        o.Error = "--play wants a song ID, not \"" + id + "\"";
                    }
                    break;
                case "--replay":
                    o.ReplayPath = Value() ?? "";
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--debug-keys":
                    o.DebugKeys = true;
                    break;
                case "--scene":
                    o.Scene = Value() ?? "";
                    break;
                case "--size":
                    // The out arguments are the fields themselves, so a refused size overwrites
                    // the defaults; Error then marks the object as unusable.
                    if (Value() is { } size && !TryParseSize(size, out o.Width, out o.Height))
                    {
                        o.Error = "--size wants WIDTHxHEIGHT (for example 1280x720), not \"" + size + "\"";
                    }
                    break;
                case "--script":
                    o.ScriptPath = Value() ?? "";
                    break;
                case "--frame-log":
                    o.FrameLogPath = Value() ?? "";
                    break;
                case "--settings":
                    o.SettingsPath = Value() ?? "";
                    break;
                case "--import":
                    // Looks ahead without consuming, so the option that ends the list is left for
                    // the main loop. In "--import a.mp3 b.ogg --vsync", i stops on b.ogg and the
                    // next pass reads --vsync. Only a leading "--" ends the list.
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.ImportFiles.Add(args[++i]);
                    }
                    if (o.ImportFiles.Count == 0)
                    {
                        o.Error = "--import needs at least one audio file";
                    }
                    break;
                case "--max-fps":
                    // NumberStyles.None allows digits only, so signs, spaces and separators are
                    // refused. 0 is refused too, because in MaxFps it means that no cap was given.
                    if (Value() is { } fps && (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out o.MaxFps) || o.MaxFps < 1 || o.MaxFps > 1000))
                    {
                        o.Error = "--max-fps wants a number of frames a second from 1 to 1000, not \"" + fps + "\"";
                    }
                    break;
                case "--vsync":
                    o.VSync = true;
                    break;
                case "--start-trace":
                    o.StartTrace = true;
                    break;
                case "--simulated-adverts":
                    o.SimulatedAdverts = true;
                    break;
                case "--uncapped":
                    // Shares one field with --vsync, so whichever of the two comes last wins.
                    o.VSync = false;
                    break;
                case "--library":
                    o.LibraryDir = Value() ?? "";
                    // Checked here so that a wrong folder is refused with the rest of the command
                    // line. The length test keeps the message Value() set when the folder is
                    // missing.
                    if (o.LibraryDir.Length > 0 && !File.Exists(Path.Combine(o.LibraryDir, "assets", "songlist.json")))
                    {
                        o.Error = "--library wants a folder holding assets/songlist.json (the content tool's library command writes one), not \"" + o.LibraryDir + "\"";
                    }
                    break;
                case "--fonts":
                    o.FontDir = Value() ?? "";
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    o.Error = "unknown option \"" + a + "\"";
                    break;
            }
        }
        // Runs after the loop because the conflicting options may stand on either side of
        // --replay. It is skipped after an earlier error, so that message survives.
        if (o.Error.Length == 0 && o.ReplayPath.Length > 0 && (o.Autoplay || o.PlaySongId > 0))
        {
            o.Error = "--replay plays its own song with its own input: it goes with neither --play nor --autoplay";
        }
        return o;
    }

    /// <summary>
    /// Splits at the first x of either case: "1280x720" splits at index 4 into 1280 and 720. "x720"
    /// fails because the x must come after at least one character, and "1280x720x2" because "720x2"
    /// is not all digits. The accepted range is 320x240 to 16384x16384, ends included.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        // Both need a value up front, since the && chain can stop before either TryParse has run.
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 320 && h >= 240 && w <= 16384 && h <= 16384;
    }

    /// <summary>The game's version, as the build stamped it (one source: the Version property of Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(DesktopOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The arguments the paths service reads (only the data directory).</summary>
    public string[] PathArgs() => DataDir.Length > 0 ? ["--data-dir", DataDir] : [];
}
