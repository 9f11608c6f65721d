/*
 * Checks that CaptureScreen writes a complete PNG beside the target and only then renames it over
 * the old file. The first capture is made to fail through the AtomicFile.BeforeRename hook, so the
 * old content must survive and the temporary must be gone. The second runs unhindered and must
 * leave one decodable picture of the window's size.
 */
using Engine.Storage;
using TestSupport;
using Xunit;
using G = Engine.Graphics.Graphics;

namespace Engine.Tests.Graphics;

[Collection("GL")]
public class CaptureTests(GlHost gl)
{
    [Fact]
    public void A_capture_replaces_the_file_atomically_through_a_temporary_of_this_process() => gl.Run(h =>
    {
        using var dir = new TempDir();
        string png = dir.File("shot.png");
        File.WriteAllText(png, "old picture");
        h.RunFrames(1);

        string? temporary = null;
        AtomicFile.BeforeRename.Value = t => { temporary = t; throw new IOException("killed before the rename"); };
        // The hook is cleared even if the assertion fails, or the next capture would throw too.
        try { Assert.Throws<IOException>(() => G.CaptureScreen(png)); }
        finally { AtomicFile.BeforeRename.Value = null; }
        Assert.Equal("old picture", File.ReadAllText(png));
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(temporary));
        Assert.Equal(new[] { png }, Directory.GetFiles(dir.Path));

        G.CaptureScreen(png);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png));
        Assert.Equal((GlHost.Width, GlHost.Height), (img.Width, img.Height));
        Assert.Equal(new[] { png }, Directory.GetFiles(dir.Path));
    });
}
