/*
 * Checks that Choose puts its thread count into the native environment and gives way to a value
 * the user has set. On Linux .NET works on its own copy of the environment, so the test reads and
 * clears both: Environment for the managed copy, getenv and unsetenv for the native one.
 */
using System.Runtime.InteropServices;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Hosting;

public class RasteriserThreadsTests
{
    /// <summary>
    /// Returns a pointer because the string belongs to the C library and the marshaller must not
    /// free it; an unset name gives null.
    /// </summary>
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
            unsetenv(RasteriserThreads.Variable);
            foreach (int most in new[] { RasteriserThreads.Chosen, RasteriserThreads.ChosenForWallpaper })
            {
                // Clears what the previous pass left, so each limit starts from an unset variable.
                unsetenv(RasteriserThreads.Variable);
                // With 2 processors and a limit of 4 this is "2"; with 16 it is "4".
                string expected = Math.Min(Environment.ProcessorCount, most).ToString();
                Assert.Equal(expected, RasteriserThreads.Choose(most));
                // What a native library reads; .NET's own copy, which a child process inherits, is left alone.
                Assert.Equal(expected, Native(RasteriserThreads.Variable));
                Assert.Null(Environment.GetEnvironmentVariable(RasteriserThreads.Variable));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(RasteriserThreads.Variable, before);
            if (before == null) unsetenv(RasteriserThreads.Variable);
        }
    }

    [DllImport("libc")]
    static extern int unsetenv(string name);
}
