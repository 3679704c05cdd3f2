/*
 * Drives the desktop program with small script files and reads the outcome from its exit code and
 * error text. Each test writes its script into a temp folder, passes it with --script and gives
 * the program a data folder under the same temp folder, so runs share no saved state. Three tests
 * need a display and are skipped without one; the theory covers starts that are refused. The exit
 * codes separate the outcomes: 0 for a clean script, 1 for a step that failed, 2 for input that
 * was refused.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>Short scripted journeys through the real window on a virtual X display.</summary>
public sealed class JourneyTests
{
    private readonly ITestOutputHelper _output;

    public JourneyTests(ITestOutputHelper output) => _output = output;


    [SkippableFact]
    public void Start_lobby_play_song_1_end_it_with_the_debug_Space_key_and_come_back_to_the_lobby()
    {
        DesktopRun.SkipWithoutDisplay("the journey");
        using var tmp = new TempFolder("cadenzo-journey");
        // With debugging keys Space ends the song once play is under way; presses before that are ignored.
        const string Script = """
            0 waitfor BtnEnter 30
            +0.3 click BtnEnter
            +0 waitfor Tutorial/StartScreen 30
            +0.5 click btnSkip
            +0 clickif DailyReward/Panel/BtnClose 3
            +0 clickif Announcement/Panel/BtnOK 3
            +0.5 click Song 1
            +0 waitfor SongDetail/Card/Actions/btnPlay 10
            +0.6 click SongDetail/Card/Actions/btnPlay
            +0 waitfor PlayButton 30
            +0.2 clickif PlayButton 1
            +3 key Space
            +1 key Space
            +1 key Space
            +0 waitfor EndGame 10
            +1.5 click EndGame/Panel/Buttons/BtnLobby
            +0 clickif Advert/BtnClose 5
            +0 waitfor LobbyCanvas 20
            +0 waitfor Song 1 10
            +0.5 exit
            """;
        File.WriteAllText(tmp.File("journey.script"), Script);

        var (code, _, err) = DesktopRun.Run(true, "--script", tmp.File("journey.script"), "--autoplay", "--debug-keys", "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        // Each script line counts as one step, the closing exit included, so adding or removing a
        // line means changing both numbers.
        Assert.Contains("script: 20 of 20 steps run, 0 failures", err, StringComparison.Ordinal);
        Assert.Contains("info: results: ", err, StringComparison.Ordinal);
        // The script gives just the short name "Song 1"; the full path in the log ties it to the
        // card inside the lobby's song list.
        Assert.Contains("on \"LobbyCanvas/Frame/SongList/Viewport/Content/Song 1\"", err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_library_of_the_content_tool_is_the_lobby_s_song_list_with_library()
    {
        DesktopRun.SkipWithoutDisplay("the journey");
        using var tmp = new TempFolder("cadenzo-journey");
        string root = Cadenzo.ContentTool.ContentPaths.FindRoot(AppContext.BaseDirectory)!;
        Cadenzo.ContentTool.Library.Write(root, tmp.File("library"), 40, TextWriter.Null);
        // The expected count comes from the content tool's own titles and artists for songs 0 to
        // 39, so it follows when those names change. A song with the word in both fields counts
        // once. The match here is on "Harbor" while the script types "harbor", so the search must
        // ignore case for a count above zero to agree.
        int harbors = Enumerable.Range(0, 40).Count(i => Cadenzo.ContentTool.Library.Title(i).Contains("Harbor", StringComparison.Ordinal) || Cadenzo.ContentTool.Library.Artist(i).Contains("Harbor", StringComparison.Ordinal));
        // The search counts the library's songs, and the row's first card is the library's first song.
        const string script = """
            0 waitfor BtnEnter 30
            +0.3 click BtnEnter
            +0 waitfor Tutorial/StartScreen 30
            +0.5 click btnSkip
            +0 clickif DailyReward/Panel/BtnClose 3
            +0 clickif Announcement/Panel/BtnOK 3
            +1.0 type harbor
            +0.5 key Escape
            +0 waitfor Song 1 5
            +0.5 exit
            """;
        File.WriteAllText(tmp.File("journey.script"), script);

        var (code, _, err) = DesktopRun.Run(true, "--script", tmp.File("journey.script"), "--library", tmp.File("library"), "--data-dir", tmp.File("data"));
        _output.WriteLine(err);

        Assert.Equal(0, code);
        // Ten script lines make ten steps; keep the two in step when editing the script.
        Assert.Contains("script: 10 of 10 steps run, 0 failures", err, StringComparison.Ordinal);
        Assert.Contains("lobby search \"harbor\": " + harbors + " of 40 songs shown", err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_click_on_a_missing_object_is_a_failure_and_the_run_exits_1()
    {
        DesktopRun.SkipWithoutDisplay("the journey");
        using var tmp = new TempFolder("cadenzo-journey");
        File.WriteAllText(tmp.File("s.script"), "0 waitfor BtnEnter 30\n+0 click NoSuchButton\n+0 exit\n");

        var (code, _, err) = DesktopRun.Run(true, "--script", tmp.File("s.script"), "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(1, code);
        Assert.Contains("line 2 (click NoSuchButton): no active object named \"NoSuchButton\"", err, StringComparison.Ordinal);
        Assert.Contains("script: 3 of 3 steps run, 1 failure", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value of each case is text that must appear in the error output, and the rest are
    /// the command line before its file names are put into the temp folder.
    /// </summary>
    [Theory]
    [InlineData("s.script: line 2: unknown action \"tap\"", "--script", "s.script")]
    [InlineData("missing.script: Could not find file", "--script", "missing.script")]
    [InlineData("no settings file at ", "--script", "s.script", "--settings", "missing.json")]
    public void A_refused_script_or_settings_file_exits_2_before_opening_a_window(string message, params string[] args)
    {
        using var tmp = new TempFolder("cadenzo-journey");
        File.WriteAllText(tmp.File("s.script"), "0 waitfor BtnEnter 30\n+1 tap BtnEnter\n");
        // The settings case needs a script that is valid, so that the missing settings file is the
        // one thing left to refuse.
        if (args.Contains("--settings"))
        {
            File.WriteAllText(tmp.File("s.script"), "0 exit\n");
        }
        // Options starting with "--" pass unchanged and other values become paths in the temp
        // folder, so "--script", "s.script" turns into "--script" and the full path of s.script.
        // The files missing.script and missing.json are never written.
        var full = args.Select(a => a.StartsWith("--", StringComparison.Ordinal) ? a : tmp.File(a)).ToArray();

        var (code, _, err) = DesktopRun.Run(false, [.. full, "--data-dir", tmp.Path]);

        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        // The temp folder itself exists already, so the test looks for the "data" folder inside
        // it, which a real start would make.
        Assert.False(Directory.Exists(tmp.File("data")), "the game started although it was refused");
    }
}
