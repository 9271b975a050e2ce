using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Levels;

/// <summary>The daily level's draw is ours and must never change: everyone on a date, on any
/// runtime and any version, gets the same level.</summary>
public class DailyPickTests
{
    [Fact]
    public void The_generator_is_splitmix64_as_published()
    {
        // The reference implementation's first output from state 0.
        Assert.Equal(0xE220A8397B1DCDAFUL, DailyPick.Mix(0));
    }

    [Theory]
    [InlineData(2027, 1, 2, 0x7614889D3610EA8CUL, 10)]
    [InlineData(2027, 1, 3, 0x06F7889DE6D68F53UL, 31)]
    [InlineData(2000, 1, 1, 0x3A5FC7A8A045FB29UL, 1)]
    public void A_date_draws_the_same_level_of_a_list_every_time(int year, int month, int day, ulong draw, int ofFifty)
    {
        var date = new DateOnly(year, month, day);
        Assert.Equal(draw, DailyPick.Mix((ulong)date.DayNumber));
        Assert.Equal(ofFifty, DailyPick.IndexFor(date, 50));
    }
}
