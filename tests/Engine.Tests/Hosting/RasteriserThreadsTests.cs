/*
 * Tests that the chosen rasteriser thread count is written where native code can read it, and that
 * a value the user has set is left alone. On Linux .NET keeps its own copy of the environment, so
 * the test reads and clears the C library's copy through getenv and unsetenv.
 */
using System.Runtime.InteropServices;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class RasteriserThreadsTests
{
    [DllImport("libc", EntryPoint = "getenv")]
    static extern IntPtr GetEnv(string name);

    static string? Native(string name) => Marshal.PtrToStringAnsi(GetEnv(name));

    [Fact]
    public void The_chosen_count_reaches_the_native_environment_and_the_users_own_wins()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = Environment.GetEnvironmentVariable(RasteriserThreads.Variable);
        try
        {
            Environment.SetEnvironmentVariable(RasteriserThreads.Variable, "7");
            Assert.Equal("7", RasteriserThreads.Choose());
            Assert.Equal("7", Environment.GetEnvironmentVariable(RasteriserThreads.Variable));

            Environment.SetEnvironmentVariable(RasteriserThreads.Variable, null);
            // Clearing the variable through .NET leaves the C library's copy as it was, so both
            // are cleared before Choose runs.
            unsetenv(RasteriserThreads.Variable);
            string expected = Math.Min(Environment.ProcessorCount, RasteriserThreads.Chosen).ToString();
            Assert.Equal(expected, RasteriserThreads.Choose());
            // What a native library reads, not only .NET's own copy of the environment.
            Assert.Equal(expected, Native(RasteriserThreads.Variable));
        }
        finally
        {
            // The variable belongs to the whole process, so the earlier value is put back even
            // when an assertion fails.
            Environment.SetEnvironmentVariable(RasteriserThreads.Variable, before);
            if (before == null) unsetenv(RasteriserThreads.Variable);
        }
    }

    [DllImport("libc")]
    static extern int unsetenv(string name);
}
