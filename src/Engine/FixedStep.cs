namespace Engine;

/// <summary>
/// Turns the window's uneven frame times into whole game steps of <see cref="Seconds"/> each, the
/// step the headless host runs. A frame that came early runs none, a long one several; the game
/// itself only ever sees the same step, so what happens in it depends on its inputs and the step
/// at which each arrived, never on how the frames fell.
/// </summary>
public sealed class FixedStepClock
{
    public const float Seconds = HeadlessRunner.FrameTime;

    /// <summary>At most this many steps for one frame: a stall does not turn into a burst of catching up.</summary>
    public const int MaxStepsPerFrame = 6;

    double owed;

    /// <summary>Game steps to run for a frame that took <paramref name="frameSeconds"/>.</summary>
    public int StepsFor(double frameSeconds)
    {
        if (!(frameSeconds > 0)) return 0;
        owed += frameSeconds;
        int n = (int)Math.Floor(owed / Seconds + 1e-6);
        if (n > MaxStepsPerFrame)
        {
            n = MaxStepsPerFrame;
            owed = 0;
        }
        else owed -= n * (double)Seconds;
        if (owed < 0) owed = 0;
        return n;
    }

    /// <summary>Forget time owed (after a stay in the background).</summary>
    public void Reset() => owed = 0;
}
