namespace Engine.Tests;

/// <summary>Uneven frame times become whole game steps: none lost over time, none piled up after a stall.</summary>
public class FixedStepTests
{
    /// <summary>Steps each frame gets, frame by frame.</summary>
    static int[] StepsOver(params double[] frames)
    {
        var clock = new FixedStepClock();
        return Array.ConvertAll(frames, clock.StepsFor);
    }

    static double[] Repeat(double seconds, int count) => Enumerable.Repeat(seconds, count).ToArray();

    [Theory]
    [InlineData(1 / 60.0, 60, 60)]
    [InlineData(1 / 120.0, 120, 60)]
    [InlineData(1 / 144.0, 144, 60)]
    [InlineData(1 / 30.0, 30, 60)]
    [InlineData(1 / 50.0, 50, 60)]
    public void A_second_of_frames_of_any_rate_runs_a_second_of_steps(double frame, int frames, int steps)
    {
        var each = StepsOver(Repeat(frame, frames));
        Assert.Equal(steps, each.Sum());
        // Evenly: no frame runs more than the frames' own length rounded up.
        Assert.All(each, n => Assert.InRange(n, 0, (int)Math.Ceiling(frame / FixedStepClock.Seconds)));
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_what_it_owed_is_forgotten()
    {
        Assert.Equal(new[] { 1, FixedStepClock.MaxStepsPerFrame, 1, 1 }, StepsOver(1 / 60.0, 2.0, 1 / 60.0, 1 / 60.0));
    }

    [Fact]
    public void A_frame_of_no_time_or_of_nonsense_time_runs_nothing_and_owes_nothing()
    {
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, StepsOver(0, -1, double.NaN, double.NegativeInfinity, 1 / 60.0));
    }

    [Fact]
    public void Reset_forgets_part_of_a_step_owed()
    {
        var clock = new FixedStepClock();
        Assert.Equal(0, clock.StepsFor(0.6 / 60));
        clock.Reset();
        Assert.Equal(0, clock.StepsFor(0.6 / 60));
        Assert.Equal(1, clock.StepsFor(0.6 / 60));
    }
}
