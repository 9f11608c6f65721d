/*
 * Checks that a file is replaced as a whole or not at all. New content goes to a temporary file in
 * the same folder, which is then renamed over the target. AtomicFile lets exceptions through,
 * while TextFiles turns failures into false or null. The tests use real temporary folders and list
 * them afterwards to show that no temporary file is left.
 */
using System.Text;
using Engine.Services;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Text_round_trips_as_utf8_without_bom_and_replaces_the_old_file_leaving_no_temporary()
    {
        using var dir = new TempDir();
        string path = dir.File("profile.json");
        const string text = "{\"name\":\"Привет 你好 ü\"}";

        // Longer than the second text on purpose, so bytes left over from it would show up in the
        // comparison.
        Assert.True(TextFiles.Write(path, "old content that is longer than the new one ........"));
        Assert.True(TextFiles.Write(path, text));

        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes(text), bytes); // no BOM, nothing left of the longer old text
        Assert.Equal(text, TextFiles.Read(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Writer_dying_between_flush_and_rename_leaves_the_old_file_intact()
    {
        using var dir = new TempDir();
        string path = dir.File("MainProfile.json");
        AtomicFile.WriteAllText(path, "old");

        string? tempSeen = null;
        // The hook runs after the temporary file is written and before the rename, which is the
        // only moment when old and new content exist side by side.
        AtomicFile.BeforeRename.Value = temp =>
        {
            tempSeen = temp;
            // The new content is complete and on the disk, but the rename has not happened.
            Assert.Equal("new", File.ReadAllText(temp));
            // Stops the write at that point. The exception reaches the caller, and the folder
            // listing below shows that the temporary file is removed on the way out.
            throw new IOException("killed");
        };
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        }
        finally
        {
            // Must be cleared, or a later write that sees this hook would fail as well.
            AtomicFile.BeforeRename.Value = null;
        }

        Assert.Equal(dir.Path, Path.GetDirectoryName(tempSeen)); // same folder, so the rename cannot cross file systems
        Assert.Equal("old", TextFiles.Read(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Temporary_file_left_by_a_killed_writer_does_not_disturb_reads_or_the_next_write()
    {
        using var dir = new TempDir();
        string path = dir.File("preferences.json");
        AtomicFile.WriteAllText(path, "old");
        // The name the next write to this path will use, so the leftover stands exactly in its
        // way.
        string stale = AtomicFile.TempPathFor(path);
        File.WriteAllText(stale, "half-writt");

        Assert.Equal("old", TextFiles.Read(path));
        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", TextFiles.Read(path));
        // The write reuses the leftover's name and renames it away, so no half-written file
        // remains.
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void Failed_write_and_missing_file_are_reported_without_throwing()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.File("taken");
        Directory.CreateDirectory(path); // a folder where the file should go: the rename fails

        Assert.False(TextFiles.Write(path, "x"));
        Assert.Single(log.At(LogLevel.Error, path));
        Assert.True(Directory.Exists(path));
        // Only the folder itself is left: the temporary file is cleaned up after a failed rename
        // too.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));

        Assert.False(TextFiles.Exists(dir.File("none.json")));
        Assert.Null(TextFiles.Read(dir.File("none.json")));
        // A missing folder raises a different exception in .NET than a missing file, so both are
        // tried; each must give null.
        Assert.Null(TextFiles.Read(Path.Combine(dir.Path, "no-folder", "none.json")));
    }

    [Fact]
    public void Write_creates_missing_folders()
    {
        using var dir = new TempDir();
        // Neither "screenshots" nor "a" exists yet, so more than one level has to be created.
        string path = Path.Combine(dir.Path, "screenshots", "a", "ScreenShot0.png");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }
}
