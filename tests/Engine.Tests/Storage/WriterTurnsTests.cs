using Engine.Services;
using Engine.Storage;
using Engine.Tests.ServiceTests;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>Turns at the shared files: waited for while another writer holds them, never longer than the timeout.</summary>
[Collection("GL")]
public class WriterTurnsTests
{
    [Fact]
    public void A_save_waits_for_the_holder_and_after_the_timeout_writes_anyway_with_one_warning()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var before = WriterTurns.Timeout;
        WriterTurns.Timeout = TimeSpan.FromMilliseconds(300);
        try
        {
            var store = PreferenceStore.InFolder(dir.Path);
            store.SetInt("kept", 1);
            // Another writer holds the turn (from another thread, as another process would) for 100 ms.
            var held = new ManualResetEventSlim();
            var holder = Task.Run(() =>
            {
                using var turn = WriterTurns.Take(dir.Path);
                held.Set();
                Thread.Sleep(100);
            });
            held.Wait();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(store.Save());
            Assert.InRange(waited.ElapsedMilliseconds, 80, 290);
            holder.Wait();
            Assert.Empty(log.At(LogLevel.Warning, dir.Path));

            // A holder that never lets go delays the save by the timeout only.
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
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(store.Save());
            Assert.InRange(watch.ElapsedMilliseconds, 250, 5_000);
            release.Set();
            stuck.Wait();
            Assert.Equal(2, PreferenceStore.InFolder(dir.Path).GetInt("kept"));
            var warning = Assert.Single(log.At(LogLevel.Warning, dir.Path));
            Assert.Contains(WriterTurns.LockFileName, warning);

            // The abandoned wait let go of the lock it got later: the next save has its turn at once.
            Thread.Sleep(100);
            store.SetInt("kept", 3);
            watch.Restart();
            Assert.True(store.Save());
            Assert.InRange(watch.ElapsedMilliseconds, 0, 250);
            Assert.Single(log.At(LogLevel.Warning, dir.Path));
        }
        finally { WriterTurns.Timeout = before; }
    }
}
