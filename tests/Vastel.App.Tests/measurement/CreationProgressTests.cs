namespace Vastel.App.Tests.measurement;

public sealed class CreationProgressTests
{
    [Theory]
    // Two-digit seconds from the start of the wait...
    [InlineData(9f, 0.5, "0:08")]
    // ...down to zero, and never under 0.1 s left even long after the wait.
    [InlineData(9f, 8.95, "0:00")]
    [InlineData(9f, 30.0, "0:00")]
    // Whole minutes before the colon.
    [InlineData(75f, 0.0, "1:15")]
    public void The_countdown_shows_minutes_and_two_digit_seconds(float timeLeft, double elapsed, string expected)
    {
        Assert.Equal(expected, CreationProgress.Countdown(CreationProgress.Remaining(timeLeft, elapsed)));
    }

    [Fact]
    public void Remaining_time_never_drops_below_a_tenth_of_a_second()
    {
        Assert.Equal(0.1f, CreationProgress.Remaining(9f, 100.0));
        Assert.Equal(4f, CreationProgress.Remaining(9f, 5.0), 4);
    }
}
