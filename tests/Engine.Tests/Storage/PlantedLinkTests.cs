using Engine.Services;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>
/// Files the app creates in its data folder are never opened through a symlink someone planted at
/// their name: the link's target stays untouched.
/// </summary>
[Collection("GL")]
public class PlantedLinkTests
{
    [Fact]
    public void The_log_refuses_a_symlink_at_its_name_and_goes_on_on_stderr()
    {
        using var dir = new TempDir();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "theirs");
        string log = dir.File("fluidsim.log");
        File.CreateSymbolicLink(log, victim);
        Log.AttachFile(log);
        try
        {
            Log.Info("a line that must not reach the link's target");
            Assert.Null(Log.FilePath);
        }
        finally { Log.DetachFile(); }
        Assert.Equal("theirs", File.ReadAllText(victim));
    }

    [Fact]
    public void Temporary_files_and_the_lock_file_replace_or_refuse_a_planted_link()
    {
        using var dir = new TempDir();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "theirs");
        string target = dir.File("preferences.json");
        // A link at this process's temporary name and at the probe's name is removed, not written through.
        File.CreateSymbolicLink(AtomicFile.TempPathFor(target), victim);
        File.CreateSymbolicLink(dir.File(".probe." + Environment.ProcessId + ".tmp"), victim);
        Assert.True(AtomicFile.CanWriteIn(dir.Path, out _));
        AtomicFile.WriteAllText(target, "{}");
        Assert.Equal("{}", File.ReadAllText(target));
        // A link at the lock's name: the save goes ahead without the lock.
        File.CreateSymbolicLink(dir.File(WriterTurns.LockFileName), victim);
        var store = PreferenceStore.InFolder(dir.Path);
        store.SetInt("k", 1);
        Assert.True(store.Save());
        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal(1, PreferenceStore.InFolder(dir.Path).GetInt("k"));
    }
}
