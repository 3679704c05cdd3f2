using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

/// <summary>The play screen reads at a glance at every window size.</summary>
public sealed class HudReadsTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 540, 960 },
    };

    private static PlayHarness Start(int width, int height, Action<TestGame>? before = null)
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 256, 192, lyric: "la")
            .Add(2, TypeNote.NHAN_BINH_THUONG, 3400, 60, 40, lyric: "lu")
            .Add(3, TypeNote.NHAN_BINH_THUONG, 6000, 460, 340)
            .Json();
        var h = new PlayHarness(chart, g =>
        {
            g.Host.SetScreenSize(width, height);
            before?.Invoke(g);
        });
        h.StartPlay();
        return h;
    }

    /// <summary>Window pixels of a text's letters.</summary>
    internal static float TextPixels(Text t) => t.FontSize * t.GameObject.LossyScale.Y * Canvas.ScaleFactor;

    /// <summary>The HUD's shown texts, with a judgement pop and its early/late mark on screen.</summary>
    internal static List<(string Name, float Px)> ShownTexts(PlayHarness h)
    {
        var list = new List<(string, float)>();
        var canvas = h.Game.FindDeep("HudCanvas")!;
        var all = new List<Text>();
        canvas.GetComponentsInChildren(all, includeInactive: false);
        foreach (var t in all)
        {
            if (t.GameObject.ActiveInHierarchy && t.Value.Length > 0 && !t.GameObject.Path.Contains("EndGame", StringComparison.Ordinal) && !t.GameObject.Path.Contains("PausePanel", StringComparison.Ordinal))
            {
                list.Add((t.GameObject.Path + " \"" + t.Value + "\"", TextPixels(t)));
            }
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_HUD_text_is_at_least_14_pixels_tall(int width, int height)
    {
        using var h = Start(width, height);
        h.RunTo(2990);
        h.NoteById(1)!.OnClickOrDragNote();
        h.RunTo(3300);
        // 120 ms early: a Great with its early mark.
        h.NoteById(2)!.OnClickOrDragNote();
        h.Game.Step();
        var texts = ShownTexts(h);
        Assert.Contains(texts, t => t.Name.Contains("Mark", StringComparison.Ordinal));
        var smallest = texts.MinBy(t => t.Px);
        Console.WriteLine($"{width}x{height}: smallest HUD text {smallest.Px:0.0} px ({smallest.Name})");
        Assert.True(smallest.Px >= 14, $"{smallest.Name} is {smallest.Px:0.0} px tall at {width}x{height}");
    }
}
