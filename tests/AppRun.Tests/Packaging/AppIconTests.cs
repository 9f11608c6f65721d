/*
 * Runs the app with --write-icon in a temporary folder and checks the PNG it writes, or the exit
 * code and single stderr line when it cannot. The picture is judged by a few sampled pixels, not
 * by comparison with a stored image.
 */
using TestSupport;
using Xunit;

namespace AppRun.Tests.Packaging;

public class AppIconTests
{
    [Fact]
    public void The_icon_is_a_round_coloured_drop_on_a_transparent_square()
    {
        using var dir = new TempDir();
        string png = Path.Combine(dir.Path, "icons", "fluidsim.png");
        var run = AppProcess.Run(dir.Path, ["--write-icon", png]);
        Assert.True(run.Code == 0, run.Err);

        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (img.Width, img.Height));
        // Pixels lie row by row, four bytes each, with alpha last: (2, 2) is byte (2 * 256 + 2) *
        // 4 + 3 = 2059.
        byte Alpha(int x, int y) => img.Data[(y * 256 + x) * 4 + 3];
        Assert.Equal(0, Alpha(2, 2));
        Assert.Equal(255, Alpha(128, 128));
        int o = (128 * 256 + 128) * 4;
        Assert.True(Math.Max(img.Data[o], Math.Max(img.Data[o + 1], img.Data[o + 2])) > 100, "the centre is coloured");
        // Nothing else is written: no data folder, no log.
        Assert.Equal([Path.Combine(dir.Path, "icons")], Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// A missing argument is a usage error, exit 2; a path that cannot be written is a failed run,
    /// exit 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--write-icon" }, 2, "--write-icon needs FILE")]
    [InlineData(new[] { "--write-icon", "/proc/no/such/place/icon.png" }, 1, "cannot write")]
    public void A_missing_or_unwritable_icon_path_is_one_clear_line(string[] args, int code, string message)
    {
        using var dir = new TempDir();
        var run = AppProcess.Run(dir.Path, args);
        Assert.Equal(code, run.Code);
        Assert.Contains(message, run.Err);
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
