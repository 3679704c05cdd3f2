/*
 * Pins down the date text kept in stored data: month first, 24-hour clock, and parsed back only in
 * exactly that form. On top of the parsing sit the day counts, which look at calendar days and not
 * at elapsed hours. DaysSince takes the stored text and answers LongAgoDays when the text is
 * unreadable or lies too far in the future.
 */
namespace Cadenzo.Tests.Platform;

public sealed class GameDateTests
{
    [Fact]
    public void FormatsInTheStoredFormWithATwentyFourHourClock()
    {
        Assert.Equal("04/20/2020 00:00:00", GameDate.Format(new DateTime(2020, 4, 20)));
        Assert.Equal("12/03/2021 17:05:09", GameDate.Format(new DateTime(2021, 12, 3, 17, 5, 9)));
        Assert.Equal("12/03/2021 00:00:00", GameDate.FormatDay(new DateTime(2021, 12, 3, 17, 5, 9)));
    }

    [Theory]
    [InlineData("04/20/2020 00:00:00", true)]
    [InlineData("12/31/1999 23:59:59", true)]
    [InlineData("20/04/2020 00:00:00", false)]
    [InlineData("4/20/2020 12:00:00 AM", false)]
    [InlineData("2020-04-20", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ParsesOnlyTheStoredForm(string? text, bool ok)
    {
        Assert.Equal(ok, GameDate.TryParse(text, out var value));
        if (ok)
        {
            // Formatting the parsed value must give back the same text, so nothing is lost on the
            // way in or out.
            Assert.Equal(text, GameDate.Format(value));
        }
    }

    [Theory]
    [InlineData("04/20/2020 23:59:00", "04/21/2020 00:01:00", 1)]
    [InlineData("04/20/2020 00:00:00", "04/20/2020 23:59:59", 0)]
    [InlineData("02/28/2020 12:00:00", "03/01/2020 08:00:00", 2)]
    [InlineData("01/10/2021 00:00:00", "01/09/2021 00:00:00", -1)]
    public void WholeDaysCountMidnights(string from, string to, int days)
    {
        // From 23:59 to 00:01 the next day is two minutes and yet counts as 1; a whole day short
        // of one second on the same date counts as 0. The February case gives 2 because 2020 has a
        // 29th.
        Assert.True(GameDate.TryParse(from, out var a));
        Assert.True(GameDate.TryParse(to, out var b));
        Assert.Equal(days, GameDate.WholeDaysBetween(a, b));
        Assert.Equal(days, GameDate.DaysSince(from, b));
    }

    [Fact]
    public void UnreadableStoredDateCountsAsLongAgo()
    {
        var clock = new FixedClock(new DateTime(2026, 12, 23, 9, 0, 0));
        Assert.Equal(GameDate.LongAgoDays, GameDate.DaysSince("", clock.Now));
        Assert.Equal(GameDate.LongAgoDays, GameDate.DaysSince("23.12.2026", clock.Now));
        clock.AdvanceDays(1);
        Assert.Equal(1, GameDate.DaysSince("12/23/2026 00:00:00", clock.Now));
    }

    [Theory]
    [InlineData("12/30/2026 00:00:00", -7)]
    [InlineData("12/31/2026 00:00:00", GameDate.LongAgoDays)]
    [InlineData("01/01/2031 00:00:00", GameDate.LongAgoDays)]
    public void A_stored_date_more_than_a_week_ahead_counts_as_long_ago(string stored, int days)
    {
        // Measured from 23 December, the 30th is seven days ahead and still gives -7, while the
        // 31st is eight ahead and falls over the limit.
        Assert.Equal(days, GameDate.DaysSince(stored, new DateTime(2026, 12, 23, 9, 0, 0)));
    }
}
