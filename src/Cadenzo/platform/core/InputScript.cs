/*
 * Parse turns a script's text into steps in line order and throws InputScriptException at the
 * first line it cannot read, so no partial list is returned. Each line loses its comment, then
 * ParseLine splits off the time and the action word and checks the arguments that action takes.
 * Relative times are stored as written, with a flag, and are not added up here.
 */
using System.Globalization;

namespace Cadenzo.Platform;

/// <summary>
/// Reads timed input scripts: one action a line, "TIME ACTION ARGS", where TIME is seconds since
/// the start ("2.5") or since the previous line ("+0.5"). A "#" at the start of a line or after a
/// space starts a comment.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Quoted in the errors for a bad time and an unknown action; a new case in ParseLine has to be
    /// added here by hand.
    /// </summary>
    public const string Help =
        "TIME click NAME | clickif NAME SECONDS | key KEY | keydown KEY | keyup KEY | move X Y | down | up | shot FILE | waitfor NAME SECONDS | log TEXT | type TEXT | exit";

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the '\r' that splitting on '\n' leaves from Windows line ends.
            string line = StripComment(lines[i]).Trim();
            if (line.Length > 0)
            {
                // Blank and comment lines are counted too, so the number matches the one an editor
                // shows.
                steps.Add(ParseLine(i + 1, line));
            }
        }
        return steps;
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // "shot a#1.png" keeps its '#', while "click Play # go" is cut after "Play "; text for
            // log or type therefore cannot hold a '#' after a space.
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }
        return line;
    }

    private static ScriptStep ParseLine(int n, string line)
    {
        var (timeWord, rest) = SplitWord(line);
        bool relative = timeWord.StartsWith('+');
        // "+0.5" gives 0.5 with the flag set; "-1", "+-1" and a lone "+" are refused.
        if (!TryNumber(relative ? timeWord[1..] : timeWord, out double time) || time < 0)
        {
            throw new InputScriptException(n, "expected a time in seconds (\"2.5\" or \"+0.5\") before the action, not \"" + timeWord + "\"; lines read: " + Help);
        }
        var (verb, args) = SplitWord(rest);
        ScriptStep Step(ScriptAction a, string text = "", Key key = Key.None, Vector2 position = default, double seconds = 0) =>
            new(n, time, relative, a, text, key, position, seconds);

        switch (verb.ToLowerInvariant())
        {
            case "click":
                return Step(ScriptAction.Click, Required(n, verb, args, "an object name"));
            case "key":
                return Step(ScriptAction.Key, key: ParseKey(n, args));
            case "keydown":
                return Step(ScriptAction.KeyDown, key: ParseKey(n, args));
            case "keyup":
                return Step(ScriptAction.KeyUp, key: ParseKey(n, args));
            case "move":
            {
                // Repeated spaces count as one, but a tab does not separate the numbers.
                var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !TryNumber(parts[0], out double x) || !TryNumber(parts[1], out double y))
                {
                    throw new InputScriptException(n, "move wants two numbers, X and Y in window pixels, not \"" + args + "\"");
                }
                return Step(ScriptAction.Move, position: new Vector2((float)x, (float)y));
            }
            case "down":
                return Step(ScriptAction.Down, NoArgs(n, verb, args));
            case "up":
                return Step(ScriptAction.Up, NoArgs(n, verb, args));
            case "shot":
                return Step(ScriptAction.Shot, Required(n, verb, args, "a PNG file path"));
            case "waitfor":
            case "clickif":
            {
                // Split at the last space, because object names may hold spaces: "Play Button 2.5"
                // gives "Play Button" and 2.5.
                int space = args.LastIndexOf(' ');
                if (space <= 0 || !TryNumber(args[(space + 1)..], out double seconds) || seconds <= 0)
                {
                    throw new InputScriptException(n, verb + " wants an object name and the longest wait in seconds, not \"" + args + "\"");
                }
                return Step(verb == "waitfor" ? ScriptAction.WaitFor : ScriptAction.ClickIf, args[..space].Trim(), seconds: seconds);
            }
            case "log":
                return Step(ScriptAction.Log, args);
            case "type":
                return Step(ScriptAction.Type, Required(n, verb, args, "the text to type"));
            case "exit":
                return Step(ScriptAction.Exit, NoArgs(n, verb, args));
            default:
                throw new InputScriptException(n, "unknown action \"" + verb + "\"; lines read: " + Help);
        }
    }

    private static (string Word, string Remainder) SplitWord(string s)
    {
        // Without a separator the remainder is empty, so a line with only a time reaches the
        // switch as an empty action and is refused.
        int space = s.IndexOfAny([' ', '\t']);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }

    private static string Required(int n, string verb, string args, string what) =>
        args.Length > 0 ? args : throw new InputScriptException(n, verb + " wants " + what);

    private static string NoArgs(int n, string verb, string args) =>
        args.Length == 0 ? "" : throw new InputScriptException(n, verb + " takes nothing after it, not \"" + args + "\"");

    /// <summary>
    /// Key.None is refused because it marks a step that has no key.
    /// </summary>
    private static Key ParseKey(int n, string name)
    {
        // Enum names cannot start with a digit, so "5" is looked up as "Digit5".
        string s = name.Length == 1 && char.IsAsciiDigit(name[0]) ? "Digit" + name : name;
        // Letters and digits only: the enum parser would also take numbers and "A, B" (their bits combined).
        if (s.Length > 0 && char.IsAsciiLetter(s[0]) && s.All(char.IsAsciiLetterOrDigit)
            && Enum.TryParse<Key>(s, ignoreCase: true, out var key) && key != Key.None)
        {
            return key;
        }
        throw new InputScriptException(n, "unknown key \"" + name + "\"; keys: " + string.Join(" ", Enum.GetNames<Key>().Skip(1)));
    }

    /// <summary>
    /// The invariant culture reads "2.5" alike under every system language. The finite test stops
    /// "NaN" and "Infinity", which would pass the callers' range checks.
    /// </summary>
    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
