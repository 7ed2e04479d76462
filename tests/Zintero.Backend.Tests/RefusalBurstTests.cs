/*
 * Steps a manual clock through a fixed timetable of refusals, keeping only the Count results that
 * report something.
 */
using Zintero.Backend.Api;

namespace Zintero.Backend.Tests;

public sealed class RefusalBurstTests
{
    [Fact]
    public void A_burst_is_said_when_it_starts_and_once_a_minute_while_it_lasts()
    {
        var clock = new ManualClock();
        var burst = new RefusalBurst(clock);
        var said = new List<(int At, bool Starts, long Refused)>();
        // A refusal every 5 s for 125 s, a pause past the quiet spell, then one more.
        int[] at = [.. Enumerable.Range(0, 26).Select(i => i * 5), 136];
        int now = 0;
        foreach (int t in at)
        {
            clock.Advance(TimeSpan.FromSeconds(t - now));
            now = t;
            var (starts, refused, _) = burst.Count();
            if (starts || refused > 0)
                said.Add((t, starts, refused));
        }
        // The refusals at 5 to 60 s make the first 12, those at 65 to 120 s the next; the 11 s gap
        // after 125 s opens a new burst, counted from 1.
        Assert.Equal([(0, true, 1L), (60, false, 12L), (120, false, 12L), (136, true, 1L)], said);
    }
}
