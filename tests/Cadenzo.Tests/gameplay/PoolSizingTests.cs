namespace Cadenzo.Tests.Gameplay;

public class PoolSizingTests
{
    private static Note N(TypeNote kind, float ms, int begin = 0, float end = 0) => new() { TypeNote = kind, BMPNote = ms, BeginNote = begin, BMPEnd = end };

    public static TheoryData<string, Note[], int> Peaks => new()
    {
        // Entries are out from 2 s before their time until 0.6 s after it (or after a hold's end).
        { "empty chart", [], 0 },
        { "far apart", [N(TypeNote.NHAN_BINH_THUONG, 1000), N(TypeNote.NHAN_BINH_THUONG, 5000)], 1 },
        { "inside one lead", [N(TypeNote.NHAN_BINH_THUONG, 1000), N(TypeNote.NHAN_BINH_THUONG, 2500), N(TypeNote.NHAN_BINH_THUONG, 3500)], 3 },
        { "a long hold overlaps a late note", [N(TypeNote.HOLD_1_NOTE_CO_LYRICS, 1000, end: 9000), N(TypeNote.NHAN_BINH_THUONG, 9000)], 2 },
        { "checkpoints and figures are not notes", [N(TypeNote.CHECK_POINT, 1000), N(TypeNote.SAO_VANG, 1000, end: 3000), N(TypeNote.NHAN_BINH_THUONG, 1000)], 1 },
        { "an unplayable time is skipped", [N(TypeNote.NHAN_BINH_THUONG, float.NaN), N(TypeNote.NHAN_BINH_THUONG, 1000)], 1 },
    };

    [Theory]
    [MemberData(nameof(Peaks))]
    public void Notes_on_screen_at_the_busiest_moment(string what, Note[] notes, int peak)
    {
        var sizes = ChartPoolSizes.From(notes, 2000);
        Assert.True(peak + ChartPoolSizes.Margin == sizes.Notes, what + ": " + sizes.Notes);
    }

    [Fact]
    public void Dense_play_never_makes_a_note_object_after_the_ready_animation()
    {
        // 120 taps in three seconds: about 105 out at once (2 s lead, 0.6 s fade), far more than the 40 a pool starts with.
        var chart = new ChartBuilder();
        for (int i = 0; i < 120; i++)
        {
            chart.Add(i + 1, TypeNote.NHAN_BINH_THUONG, 3000 + (i * 25), 60 + (i * 3 % 390), 60 + (i * 7 % 260));
        }
        using var h = new PlayHarness(chart.Json());
        h.StartPlay();
        var pools = BasePools.Instance!;
        int before = pools.IdleCount(ObjectName.NOTE_TAP);
        Assert.True(before >= 100, "idle notes before play: " + before);

        int most = 0;
        for (int ms = 0; ms < 7000; ms += 16)
        {
            h.At(ms);
            int live = NoteTapCtrl.Active.Count;
            most = Math.Max(most, live);
            // Every object is either idle or live: none was added on the way.
            Assert.Equal(before, pools.IdleCount(ObjectName.NOTE_TAP) + live);
        }
        Assert.True(most > 40, "the chart should have had more than 40 notes out at once, had " + most);
    }
}
