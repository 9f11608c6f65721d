using System.Diagnostics;
using Engine.Services;
using Engine.Storage;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>Turns at the shared files: waited for while another writer holds them, never longer than the timeout.</summary>
[Collection("GL")]
public class WriterTurnsTests
{
    /// <summary>Whether a writer waits in the kernel's queue for a turn: its waiting thread is alive.</summary>
    static bool SomeoneWaits()
    {
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try { if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == WriterTurns.WaitThreadName) return true; }
            catch (IOException) { }   // the thread ended while we looked
        }
        return false;
    }

    static void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"timed out waiting until {what}");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task A_save_waits_for_the_holder_and_after_the_timeout_writes_anyway_with_one_warning()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var before = WriterTurns.Timeout;
        try
        {
            // Another writer holds the turn (from another thread, as another process would) and lets
            // go once the save waits for it; the save ends after that, and well within its timeout.
            WriterTurns.Timeout = TimeSpan.FromSeconds(5);
            var store = PreferenceStore.InFolder(dir.Path);
            store.SetInt("kept", 1);
            var held = new ManualResetEventSlim();
            bool released = false;
            var holder = Task.Run(() =>
            {
                using var turn = WriterTurns.Take(dir.Path);
                held.Set();
                WaitUntil(SomeoneWaits, "the save waits for its turn");
                Volatile.Write(ref released, true);
            });
            held.Wait();
            Assert.True(store.Save());
            Assert.True(Volatile.Read(ref released), "the save went ahead while another writer held the turn");
            await holder;
            Assert.Empty(log.At(LogLevel.Warning, dir.Path));

            // A holder that never lets go delays the save by the timeout only.
            WriterTurns.Timeout = TimeSpan.FromMilliseconds(300);
            var release = new ManualResetEventSlim();
            held.Reset();
            var stuck = Task.Run(() =>
            {
                using var turn = WriterTurns.Take(dir.Path);
                held.Set();
                release.Wait();
            });
            held.Wait();
            store.SetInt("kept", 2);
            var watch = Stopwatch.StartNew();
            Assert.True(store.Save());
            Assert.InRange(watch.ElapsedMilliseconds, 250, 5_000);
            release.Set();
            await stuck;
            Assert.Equal(2, PreferenceStore.InFolder(dir.Path).GetInt("kept"));
            var warning = Assert.Single(log.At(LogLevel.Warning, dir.Path));
            Assert.Contains(WriterTurns.LockFileName, warning);

            // The abandoned wait gets the lock once the holder lets go, lets go of it at once and
            // ends; then the next save has its turn at once.
            WaitUntil(() => !SomeoneWaits(), "the abandoned wait ends");
            store.SetInt("kept", 3);
            watch.Restart();
            Assert.True(store.Save());
            Assert.InRange(watch.ElapsedMilliseconds, 0, 250);
            Assert.Single(log.At(LogLevel.Warning, dir.Path));
        }
        finally { WriterTurns.Timeout = before; }
    }
}
