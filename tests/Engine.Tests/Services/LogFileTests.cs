/*
 * Checks the log file against real files in a temporary folder: rotation at the size limit,
 * rotation by another process, and a write that fails. Each test attaches a file to the
 * process-wide Log, writes entries and inspects the disk or the captured lines. DetachFile runs in
 * a finally block, so later tests do not write to a file whose folder is gone.
 */
using Engine.Services;
using TestSupport;
using Xunit;

namespace Engine.Tests.ServiceTests;

/// <summary>
/// The log file: rotated at its size limit, and dropped (never a crash) when it cannot be written.
/// The log is one per process, so these run in the non-parallel collection.
/// </summary>
[Collection("GL")]
public class LogFileTests
{
    [Fact]
    public void The_file_moves_to_dot_1_at_the_limit_and_only_one_previous_file_is_kept()
    {
        // Declared outside the try, so the folder is deleted only after the finally block has
        // detached the file.
        using var dir = new TempDir();
        string path = dir.File("fluidsim.log");
        string line = new('x', 1000);
        Log.AttachFile(path);
        try
        {
            Log.Info("first-generation");
            // Counts message characters only. Each written line also has a line end, so the limit
            // is reached by the end of the loop.
            for (long written = 0; written < Log.MaxFileBytes; written += line.Length) Log.Info(line);
            Log.Info("second-generation");
            Assert.True(File.Exists(path + ".1"));
            // The file is moved only once it has reached the limit, so it may exceed it, here by
            // no more than two messages' length.
            Assert.InRange(new FileInfo(path + ".1").Length, Log.MaxFileBytes, Log.MaxFileBytes + 2 * line.Length);
            Assert.Contains("first-generation", File.ReadAllText(path + ".1"));
            Assert.Contains("second-generation", File.ReadAllText(path));

            for (long written = 0; written < Log.MaxFileBytes; written += line.Length) Log.Info(line);
            Log.Info("third-generation");
            // The second rotation overwrites ".1", so the oldest entries are gone and no ".2"
            // appears.
            Assert.DoesNotContain("first-generation", File.ReadAllText(path + ".1"));
            Assert.Contains("third-generation", File.ReadAllText(path));
            Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        }
        finally { Log.DetachFile(); }
    }

    [Fact]
    public void A_file_that_another_process_rotated_away_is_followed_to_the_new_one()
    {
        using var dir = new TempDir();
        string path = dir.File("fluidsim.log");
        Log.AttachFile(path);
        try
        {
            Log.Info("before-rotation");
            // On Linux an open handle follows a renamed file. A log that went on writing through
            // an old handle would put the next line into ".1".
            File.Move(path, path + ".1");
            Log.Info("after-rotation");
            Assert.Contains("after-rotation", File.ReadAllText(path));
            Assert.DoesNotContain("after-rotation", File.ReadAllText(path + ".1"));
        }
        finally { Log.DetachFile(); }
    }

    [Fact]
    public void A_write_that_fails_drops_the_file_says_so_once_and_logging_goes_on()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // Every write to this device fails as on a full disk.
        string path = dir.File("fluidsim.log");
        File.CreateSymbolicLink(path, "/dev/full");
        Log.AttachFile(path);
        try
        {
            // This write fails, which drops the file and gives the one warning; the next two
            // entries no longer try the file.
            Log.Info("full-disk-1");
            Log.Info("full-disk-2");
            Log.Error("full-disk-3");

            var notices = log.At(LogLevel.Warning, "cannot write log file");
            Assert.Single(notices);
            Assert.Contains(path, notices[0]);
            Assert.Contains("stderr only", notices[0]);
            Assert.Null(Log.FilePath);
            // All three entries still reach the listeners of Log.Written, including the one whose
            // file write failed.
            Assert.Equal(3, log.Containing("full-disk-").Count);
        }
        finally { Log.DetachFile(); }
    }
}
