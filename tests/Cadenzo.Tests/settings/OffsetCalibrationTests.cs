namespace Cadenzo.Tests.Settings;

/// <summary>The median of the taps becomes the offset; too few taps or too wide a spread are refused.</summary>
public sealed class OffsetCalibrationTests
{
    public static TheoryData<float[], bool, int> Cases => new()
    {
        // Steady taps about 32 ms after each click, one stray: the median ignores the stray.
        { [30, 34, 31, 33, 32, 35, 29, 32, 31, 33, 30, 34, 32, 31, 33, 120], true, 32 },
        // Early taps give a negative offset.
        { [-18, -22, -20, -19, -21, -20, -20, -18, -22, -20, -19, -21, -20, -20, -21, -19], true, -20 },
        // Fifteen taps are not enough.
        { [10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10], false, 0 },
        // Taps all over the beat cannot be trusted.
        { [-150, 120, -60, 180, 10, -200, 90, -120, 160, -30, 60, -180, 140, -90, 30, 200], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_along_the_clicks_give_their_median_or_a_refusal(float[] errors, bool accepted, int offset)
    {
        // Clicks every 500 ms from 1000 ms; a tap goes to its nearest click.
        var c = new OffsetCalibration(500, 1000);
        for (int i = 0; i < errors.Length; i++)
        {
            Assert.True(c.AddTap(1000 + (i * 500) + errors[i]));
        }
        Assert.Equal(accepted, c.TryResult(out int got, out string message));
        Assert.Equal(offset, got);
        Assert.NotEmpty(message);
        if (!accepted && errors.Length >= OffsetCalibration.MinTaps)
        {
            Assert.Contains("too wide", message);
        }
    }

    [Fact]
    public void A_tap_before_the_first_click_is_not_counted_and_a_tap_goes_to_the_nearest_click()
    {
        var c = new OffsetCalibration(500, 1000);
        Assert.False(c.AddTap(600));
        Assert.True(c.AddTap(1480));
        Assert.True(c.AddTap(1760));
        Assert.Equal([-20f, 260f - 500f], c.Errors);
    }
}
