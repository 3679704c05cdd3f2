/*
 * Runs the content tool from the command line: the first argument picks a mode, and the rest are
 * options and file names for it. Run takes the shared --root option out of the list, finds the
 * root and hands what is left to the mode's method, which takes out its own options before it
 * counts file names. Exit codes are shared by the modes here: 0 for success, 1 for failed work or
 * chart errors, 2 for wrong usage and 3 for a missing MP3 encoder.
 */
using Cadenzo.ContentTool.Art;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Charts;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ContentTool;

public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  generate [--root DIR] [--song ID]... [--skip-audio]   regenerate content/ and assets/\n" +
        "  validate FILE...                                      check chart files\n" +
        "  report [--root DIR]                                   audio levels and chart timing per song\n" +
        "  tile OUT.png [--root DIR]                             all posters in one picture\n" +
        "  library OUT [--count N] [--root DIR]                  a library of N songs (default 1000) with small posters, for --library OUT\n" +
        "  truth [--root DIR] [--out DIR]                        true onsets and beats of every song, as test data";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters so that a caller can capture the text and exit code without
    /// the console. Complaints about usage go to error, while results, including the problems
    /// validate finds, go to output.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        // A mutable copy without the mode name. TakeOption deletes what it reads, so what remains
        // can be counted as file names.
        var rest = args.Skip(1).ToList();
        // Taken out before the switch so that --root may stand anywhere after the mode. The result
        // may be null, which is no error yet, because validate works without a root.
        string? root = TakeOption(rest, "--root") ?? ContentPaths.FindRoot(Directory.GetCurrentDirectory());
        try
        {
            switch (args[0])
            {
                case "validate":
                    return Validate(rest, output, error);
                case "generate":
                    return Generate(rest, root, output, error);
                case "report":
                    return root == null ? NoRoot(error) : Report.Run(root, output);
                case "library":
                    return MakeLibrary(rest, root, output, error);
                case "tile":
                    return Tile(rest, root, output, error);
                case "truth":
                    return root == null ? NoRoot(error) : Truth.Run(root, TakeOption(rest, "--out") ?? Path.Combine(root, Truth.DefaultFolder), output);
                default:
                    error.WriteLine("unknown mode '" + args[0] + "'\n" + Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Text.Json.JsonException)
        {
            // Only the four exception types in the filter end as a short message with code 1;
            // others pass on to the caller with their stack trace.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int NoRoot(TextWriter error)
    {
        error.WriteLine("cannot find the repository root (a folder with Cadenzo.sln); pass --root DIR");
        return 2;
    }

    private static string? TakeOption(List<string> args, string name)
    {
        // Finds the first occurrence and removes name and value together: ["--count", "50", "out"]
        // returns "50" and leaves ["out"]. A name in last place has no value, so the result is
        // null and the name stays in the list. "library out --count" is therefore refused, as two
        // items remain where one folder is expected.
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count)
        {
            return null;
        }
        string value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }

    private static int MakeLibrary(List<string> args, string? root, TextWriter output, TextWriter error)
    {
        if (root == null)
        {
            return NoRoot(error);
        }
        string? countText = TakeOption(args, "--count");
        int count = 1000;
        // Without --count the && stops early and 1000 stands. NumberStyles.None allows digits
        // only, so "+5" and "1,000" are refused; "0" parses but fails the range test.
        if (countText != null && (!int.TryParse(countText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) || count < 1 || count > 100_000))
        {
            error.WriteLine("--count wants a number of songs from 1 to 100000, not '" + countText + "'");
            return 2;
        }
        if (args.Count != 1)
        {
            error.WriteLine("library needs one output folder");
            return 2;
        }
        Library.Write(root, args[0], count, output);
        return 0;
    }

    private static int Validate(List<string> files, TextWriter output, TextWriter error)
    {
        if (files.Count == 0)
        {
            error.WriteLine("validate needs at least one chart file");
            return 2;
        }
        int errors = 0;
        foreach (string file in files)
        {
            var problems = ChartValidator.ValidateFile(file);
            foreach (var p in problems)
            {
                output.WriteLine(file + ": " + p);
            }
            // Only problems at Error level affect the exit code. A file with two lesser problems
            // prints both lines and no "ok", yet still counts as passed.
            int e = problems.Count(p => p.Level == ProblemLevel.Error);
            errors += e;
            if (problems.Count == 0)
            {
                output.WriteLine(file + ": ok");
            }
        }
        return errors > 0 ? 1 : 0;
    }

    private static int Generate(List<string> args, string? root, TextWriter output, TextWriter error)
    {
        if (root == null)
        {
            return NoRoot(error);
        }
        bool skipAudio = args.Remove("--skip-audio");
        var ids = new List<int>();
        string? song;
        // Each pass removes one --song pair, so the option can be repeated and the loop ends when
        // none is left. A bad id returns before anything is generated.
        while ((song = TakeOption(args, "--song")) != null)
        {
            if (!int.TryParse(song, out int id) || Songs.All.All(s => s.Id != id))
            {
                error.WriteLine("no song with id '" + song + "'");
                return 2;
            }
            ids.Add(id);
        }
        Mp3Encoder? encoder = null;
        if (!skipAudio)
        {
            // The encoder is looked for before generation starts, so a missing one leaves the
            // content untouched. With --skip-audio it stays null, and the generator receives that
            // null.
            encoder = Mp3Encoder.TryCreate();
            if (encoder == null)
            {
                error.WriteLine(Mp3Encoder.MissingMessage + "; or pass --skip-audio to regenerate everything else");
                return 3;
            }
        }
        new ContentGenerator(root, encoder, output).GenerateAll(ids);
        output.WriteLine("generated into " + root);
        return 0;
    }

    private static int Tile(List<string> args, string? root, TextWriter output, TextWriter error)
    {
        if (root == null)
        {
            return NoRoot(error);
        }
        if (args.Count != 1)
        {
            error.WriteLine("tile needs one output file");
            return 2;
        }
        const int cols = 4, gap = 8, size = PosterPainter.Size;
        // Integer division rounded up: 12 songs give (12 + 3) / 4 = 3 rows, and a thirteenth would
        // start a fourth. Width and height count one more gap than columns or rows, for the outer
        // border.
        int rows = (Songs.All.Count + cols - 1) / cols;
        int w = cols * size + (cols + 1) * gap, h = rows * size + (rows + 1) * gap;
        var rgba = new byte[w * h * 4];
        // Starts at the first alpha byte and fills each pixel backwards from there, giving an
        // opaque dark background that shows in the gaps.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
            rgba[i - 1] = 24;
            rgba[i - 2] = 20;
            rgba[i - 3] = 20;
        }
        for (int k = 0; k < Songs.All.Count; k++)
        {
            string path = Path.Combine(root, ContentPaths.ContentDir, ContentPaths.Poster(Songs.All[k]));
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // Song index 5 lands in column 1, row 1, so both offsets are 8 + (size + 8).
            int ox = gap + (k % cols) * (size + gap), oy = gap + (k / cols) * (size + gap);
            for (int y = 0; y < Math.Min(size, img.Height); y++)
            {
                // Copies one row at a time because the poster and the sheet have different row
                // lengths in bytes. A larger poster is cropped, not scaled, and a smaller one
                // leaves background around it.
                Array.Copy(img.Data, y * img.Width * 4, rgba, ((oy + y) * w + ox) * 4, Math.Min(size, img.Width) * 4);
            }
        }
        // Written only after all posters are read, so a missing poster ends the run with no new
        // picture.
        File.WriteAllBytes(args[0], Art.Canvas.EncodePng(rgba, w, h));
        output.WriteLine("wrote " + args[0] + " (" + w + " x " + h + ")");
        return 0;
    }
}
