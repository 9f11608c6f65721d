using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>
/// The exclusive lock on a file or folder: who holds it as the kernel lists it, the process id it
/// carries, whether the path still names the locked file, and never through a planted link. (A file's
/// lock belongs to the process, so that it excludes other processes is shown by the wallpaper's
/// process tests; a folder's lock excludes a second open even in this process.)
/// </summary>
public class LockFileTests
{
    [Fact]
    public void A_locked_file_names_its_holder_and_notices_when_its_path_names_another_file()
    {
        using var dir = new TempDir();
        string path = dir.File("app.lock");
        using var file = LockFile.Open(path, create: true, out string? error, out _);
        Assert.True(file != null, error);
        Assert.Null(file.ExclusiveHolder());
        Assert.True(file.TryLock());
        Assert.Equal(Environment.ProcessId, file.ExclusiveHolder());

        Assert.Null(file.ReadPid());
        Assert.True(file.WritePid(4242, out error), error);
        Assert.Equal("4242\n", File.ReadAllText(path));   // readable by others while locked
        Assert.True(file.WritePid(7, out _));
        Assert.Equal((7, "7\n"), (file.ReadPid(), File.ReadAllText(path)));

        // Someone removed the file and made a new one at the name: the lock is on a file nobody finds any more.
        Assert.True(file.StillAtPath);
        File.Delete(path);
        File.WriteAllText(path, "theirs");
        Assert.False(file.StillAtPath);
        Assert.True(file.RemoveFromPath(out error));
        Assert.Equal("theirs", File.ReadAllText(path));
    }

    [Fact]
    public void A_folder_lock_excludes_a_second_holder_and_a_lock_file_is_never_opened_through_a_link_or_made_when_not_asked()
    {
        using var dir = new TempDir();
        using (var first = LockFile.OpenFolder(dir.Path, out string? error))
        using (var second = LockFile.OpenFolder(dir.Path, out _))
        {
            Assert.True(first != null && second != null, error);
            Assert.True(first.TryLock());
            Assert.False(second.TryLock());
            Assert.Equal(Environment.ProcessId, second.ExclusiveHolder());
            Assert.False(second.WaitLock(TimeSpan.FromMilliseconds(60)));
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));

        string victim = dir.File("victim.txt"), link = dir.File("link.lock");
        File.WriteAllText(victim, "theirs");
        File.CreateSymbolicLink(link, victim);
        Assert.Null(LockFile.Open(link, create: true, out string? refused, out bool missing));
        Assert.False(missing);
        Assert.Contains("symbolic link", refused);
        Assert.Equal("theirs", File.ReadAllText(victim));

        Assert.Null(LockFile.Open(dir.File("none.lock"), create: false, out _, out missing));
        Assert.True(missing);
        Assert.False(File.Exists(dir.File("none.lock")));
    }
}
