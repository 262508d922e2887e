using BuildYard.Desktop.Window;

namespace BuildYard.Desktop.Tests;

public class FramePacerTests
{
    [Theory]
    [InlineData(0, 500, 500)]        // the first frame goes at once
    [InlineData(1000, 1005, 1016)]   // early: wait for one period after the last deadline
    [InlineData(1000, 1020, 1016)]   // a little late: no wait, and the next keeps the beat
    [InlineData(1000, 1040, 1040)]   // a whole period late (a hitch): the count starts again from now
    public void Each_frame_waits_for_one_period_after_the_last_unless_it_fell_a_period_behind(long last, long now, long expected) =>
        Assert.Equal(expected, FramePacer.NextDeadline(last, now, period: 16));
}
