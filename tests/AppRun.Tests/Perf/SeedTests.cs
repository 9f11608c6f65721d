using Fluidsim.Tests.App;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Perf;

/// <summary>--seed makes every random draw repeat: automatic pointers, their paths and their colours.</summary>
public class SeedTests
{
    // Each run starts from an empty data folder of its own, so that the three run side by side.
    static byte[] Shot(TempDir dir, string name, params string[] extra)
    {
        string png = dir.File(name), data = dir.File(name + ".data");
        Directory.CreateDirectory(data);
        string[] args = ["--headless", "--auto", "--palette", "5", "--frames", "150", "--size", "135x240", "--screenshot", png, .. extra];
        var (code, _, err) = HeadlessRunTests.RunApp(data, args);
        Assert.True(code == 0, err);
        return File.ReadAllBytes(png);
    }

    [Fact]
    public async Task Two_runs_with_the_same_seed_give_the_same_png_bytes_and_another_seed_another_picture()
    {
        using var dir = new TempDir();
        var runs = new[] { ("a.png", "42"), ("b.png", "42"), ("c.png", "43") }
            .Select(r => Task.Run(() => Shot(dir, r.Item1, "--seed", r.Item2))).ToArray();
        var (a, b, c) = (await runs[0], await runs[1], await runs[2]);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Not a blank screen that any seed would give: the automatic pointers painted something.
        var img = StbImageSharp.ImageResult.FromMemory(a, StbImageSharp.ColorComponents.RedGreenBlue);
        int lit = 0;
        for (int i = 0; i < img.Data.Length; i += 3) if (img.Data[i] + img.Data[i + 1] + img.Data[i + 2] > 60) lit++;
        Assert.True(lit > img.Width * img.Height / 20, $"{lit} lit pixels");
    }
}
