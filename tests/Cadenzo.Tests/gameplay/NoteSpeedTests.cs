namespace Cadenzo.Tests.Gameplay;

/// <summary>The approach time changes when a note shows and how its circle closes, never how a touch is judged.</summary>
public sealed class NoteSpeedTests
{
    // (approach ms, ms before the note when it is still hidden, ms before when it has fully grown)
    [Theory]
    [InlineData(2000, 1100, 600)]
    [InlineData(1000, 600, 300)]
    [InlineData(3000, 1600, 1000)]
    public void The_note_grows_in_on_the_approach_time_and_is_judged_as_always(int approach, int hiddenAt, int grownAt)
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 5000, 100, 100)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 7000, 400, 300)
            .Json();
        using var h = new PlayHarness(chart, g => g.Store.SetInt(PlayOptions.ApproachKey, approach));
        h.StartPlay();
        Assert.Equal(approach, h.Ctrl.ApproachMs);
        h.RunTo(5000 - Math.Max(2000, approach) - 50);
        Assert.Null(h.NoteById(1));
        h.RunTo(5000 - hiddenAt);
        var first = h.NoteById(1)!;
        Assert.Equal(0, first.GameObject.LocalScale.X, 3);
        h.RunTo(5000 - grownAt);
        Assert.Equal(1.2f, first.GameObject.LocalScale.X, 3);

        // Taps open and are judged at the same moments whatever the approach.
        h.RunTo(5000 - 650);
        Assert.True(first.CanTap);
        h.RunTo(5060);
        first.OnClickOrDragNote();
        h.RunTo(7000 - 200);
        h.NoteById(2)!.OnClickOrDragNote();
        Assert.Equal((1, 1, 0), (h.Hud.TotalPerfect, h.Hud.TotalGreat, h.Hud.TotalBad));
    }
}
