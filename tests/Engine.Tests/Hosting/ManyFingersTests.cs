using System.Numerics;
using System.Runtime.InteropServices;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests.Hosting;

/// <summary>
/// Input with very many fingers: the cost of an event does not grow with the number of fingers
/// already down, so a script of distinct fingers takes time in proportion to its length.
/// </summary>
[Collection("GL")]
public class ManyFingersTests(ITestOutputHelper output)
{
    struct TimeSpec { public long Seconds, Nanoseconds; }
    [DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out TimeSpec time);
    const int ThreadCpuClock = 3;

    // The processor time of this thread, so that a busy machine taking the core away is not counted.
    static double ThreadSeconds()
    {
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds + t.Nanoseconds * 1e-9;
    }

    // Fingers come down a batch a frame and stay down; every frame reports all of them.
    static double Seconds(int fingers, int perFrame)
    {
        Input.Input.Reset();
        double start = ThreadSeconds();
        for (int first = 0; first < fingers; first += perFrame)
        {
            for (int f = first; f < first + perFrame; f++) Input.Input.FingerDown((1L << 40) + f, new Vector2(f % 500, f % 900), f);
            Input.Input.BeginFrame();
        }
        // Then they all lift, half one frame and half the next.
        for (int f = 0; f < fingers; f++) Input.Input.FingerUp((1L << 40) + f, Vector2.Zero);
        Input.Input.BeginFrame();
        Input.Input.BeginFrame();
        double s = ThreadSeconds() - start;
        Assert.Equal(0, Input.Input.TouchCount);
        Input.Input.Reset();
        return s;
    }

    [Fact]
    public void Four_times_the_fingers_cost_about_four_times_the_time()
    {
        // The same 20 frames each time, so four times the fingers is four times the events and reports.
        // Four times rather than twice, and the best of five, so that a busy machine's noise cannot pass
        // for growth (the time is this thread's processor time, not the wall's): linear is four times, an event that searched every finger down sixteen and more.
        Seconds(20_000, 1_000); // warm up
        double small = Enumerable.Range(0, 5).Min(_ => Seconds(20_000, 1_000));
        double large = Enumerable.Range(0, 5).Min(_ => Seconds(80_000, 4_000));
        output.WriteLine($"20 000 fingers: {small * 1000:F0} ms, 80 000: {large * 1000:F0} ms");
        Assert.True(large < 8 * small, $"20 000 fingers: {small:F3} s, 80 000: {large:F3} s");
        Assert.True(large < 2.0, $"80 000 distinct fingers took {large:F2} s");
    }
}
