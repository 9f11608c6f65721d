/*
 * Runs a short bench in a child process, gathers its stdout into a dictionary and checks that the
 * figures are present, numeric and plausible. The bounds are wide because speed depends on the
 * machine; only the allocation figure must be exactly zero.
 */
using System.Globalization;
using Fluidsim.Tests.App;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Perf;

/// <summary>The bench's figures, read the way a regression script reads them: one key=value a line.</summary>
public class BenchFiguresTests
{
    [Fact]
    public void Bench_prints_the_frame_floor_start_up_and_memory_figures_as_numbers()
    {
        using var dir = new TempDir();
        var (code, stdout, err) = HeadlessRunTests.RunApp(dir.Path, "bench", "--frames", "30", "--size", "135x240", "--seed", "1");
        Assert.True(code == 0, err);
        var figures = new Dictionary<string, string>();
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Splits at the first '=': in "frame_ms_median=1.5" eq is 15. Lines without a key are
            // skipped, and a repeated key keeps its last value.
            int eq = line.IndexOf('=');
            if (eq > 0) figures[line[..eq]] = line[(eq + 1)..];
        }

        // Parses with the invariant culture, so a decimal point reads alike under any system
        // language; a missing key fails with the whole output shown.
        double Number(string key)
        {
            Assert.True(figures.TryGetValue(key, out var text), $"no {key} in:\n{stdout}");
            Assert.True(double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v), $"{key}={text}");
            return v;
        }

        Assert.InRange(Number("startup_s"), 0.01, 60);
        double firstFrame = Number("peak_rss_first_frame_mb"), peak = Number("peak_rss_mb");
        Assert.InRange(firstFrame, 10, 4096);
        Assert.InRange(peak, firstFrame, 4096);   // a peak never falls
        Assert.True(Number("frame_ms_median") > 0);
        Assert.True(Number("floor_ratio") > 0);
        if (OperatingSystem.IsLinux()) Assert.True(Number("cpu_ms_median") > 0 && Number("floor_cpu_ms_median") > 0);
        Assert.Equal(0, Number("alloc_bytes_per_frame"));
    }
}
