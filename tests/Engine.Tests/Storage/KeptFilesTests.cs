/*
 * Damages files in a temporary folder, or makes them unreadable, then opens a preference store
 * there and checks what is left on disk and in the log. Content that can be read but not
 * understood is renamed with a time stamp and the store starts empty; a file whose reading fails
 * stays in place and blocks saving. The last test covers cleaning up temporary files, where the
 * process id inside the name decides what may be deleted.
 */
using System.Diagnostics;
using Engine.Services;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>What the storage keeps when files are damaged, unreadable or left half-written by a killed writer.</summary>
public class KeptFilesTests
{
    [Fact]
    public void Each_damaged_preferences_file_is_kept_under_its_own_name()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, PreferenceStore.DefaultFileName);
        // Three kinds of damage: a value that is not a number, JSON cut off in the middle, and an
        // array where an object belongs.
        string[] damages = ["{\"a\": true}", "{\"b\": ", "[1, 2]"];
        foreach (string damage in damages)
        {
            File.WriteAllText(file, damage);
            // Opening the store is what moves the damaged file aside, so the next round writes to
            // a free name.
            Assert.Equal(0, PreferenceStore.InFolder(dir.Path).Count);
        }

        var kept = Directory.GetFiles(dir.Path, PreferenceStore.DefaultFileName + ".bad-*");
        // Both sides are sorted because the directory listing promises no order.
        Assert.Equal(damages.Order(), kept.Select(File.ReadAllText).Order());
        // The stamp has whole seconds, so files set aside within one second need the optional
        // numeric suffix to stay apart.
        Assert.All(kept, k => Assert.Matches(@"preferences\.json\.bad-\d{8}T\d{6}Z(-\d+)?$", k));
    }

    [Fact]
    public void A_preferences_file_with_a_key_that_is_not_text_is_damaged_not_a_crash()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string file = Path.Combine(dir.Path, PreferenceStore.DefaultFileName);
        File.WriteAllText(file, "{\"\\ud800\": 1}");

        Assert.Equal(0, PreferenceStore.InFolder(dir.Path).Count);
        Assert.Equal("{\"\\ud800\": 1}", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "*.bad-*"))));
        Assert.Single(log.At(LogLevel.Warning, dir.Path));
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_read_is_never_written_over()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // A file whose every read fails, whoever runs the test (root reads any mode bits): reading
        // the process's own memory file at offset 0 is an I/O error.
        string file = Path.Combine(dir.Path, PreferenceStore.DefaultFileName);
        File.CreateSymbolicLink(file, "/proc/self/mem");

        var store = PreferenceStore.InFolder(dir.Path);
        store.SetInt("PrivacyPolicyAccepted", 1);

        Assert.False(store.Save());
        // Had saving replaced the file by a rename, the link would be gone, so its target is
        // checked as well as the result of Save.
        Assert.Equal("/proc/self/mem", new FileInfo(file).LinkTarget);
        Assert.Single(log.At(LogLevel.Error, file));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    [Fact]
    public void Temporary_files_of_writers_that_died_are_removed_and_those_of_live_ones_stay()
    {
        using var dir = new TempDir();
        // A process that has surely exited: its id is free again, or at least not ours.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        string dead = Path.Combine(dir.Path, $".MainProfile.json.{gone.Id}.tmp");
        string live = Path.Combine(dir.Path, $".preferences.json.{Environment.ProcessId}.tmp");
        // The trailing x means the part before .tmp is no process id, so the file must stay.
        string notPid = Path.Combine(dir.Path, $".MainProfile.json.{gone.Id}x.tmp");
        string user = Path.Combine(dir.Path, "notes.tmp");
        foreach (var f in new[] { dead, live, notPid, user }) File.WriteAllText(f, "partial");

        var removed = AtomicFile.RemoveStaleTemporaries(dir.Path);

        // The result holds bare file names, not full paths.
        Assert.Equal([Path.GetFileName(dead)], removed);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live) && File.Exists(notPid) && File.Exists(user));
    }
}
