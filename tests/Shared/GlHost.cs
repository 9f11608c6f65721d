using Engine.Hosting;
using Engine.Scene;
using Xunit;

namespace TestSupport;

/// <summary>
/// One headless host (SDL offscreen + EGL) for the whole test assembly, on its own thread.
/// Tests that touch SDL, GL or the scene runtime join the "GL" collection and run their body through
/// <see cref="Run"/>, which first forgets the previous test's objects, scenes, time and input.
/// </summary>
public sealed class GlHost : IDisposable
{
    public const int Width = 64, Height = 64;

    public GlHost()
    {
        RasteriseOnTheHostThread();
        Thread = new HostThread(Width, Height);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Mesa's software rasteriser draws on a worker thread per core by default; for the tests' small
    /// targets those threads spend most of each pass waiting on each other (three quarters more
    /// processor time for the same run in the same wall time, taken from the tests beside it).
    /// Rasterising on the calling thread gives the same pictures. The variable is read when the context is made, from the native environment;
    /// a count the user set wins, and processes the tests start are not affected (they get .NET's copy).
    /// </summary>
    static void RasteriseOnTheHostThread()
    {
        const string Threads = "LP_NUM_THREADS";
        if (OperatingSystem.IsLinux() && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Threads))) SetEnv(Threads, "0", 0);
    }

    public HostThread Thread { get; }

    /// <summary>Runs a test body on the host thread with a clean engine state and exceptions rethrown.</summary>
    public void Run(Action<HeadlessHost> body) => Thread.Run(h =>
    {
        EngineLoop.ResetState();
        World.RethrowExceptions = true;
        h.Resize(Width, Height);
        try { body(h); }
        finally { EngineLoop.ResetState(); }
    });

    public T Run<T>(Func<HeadlessHost, T> body)
    {
        T result = default!;
        Run(h => { result = body(h); });
        return result;
    }

    public void Dispose() => Thread.Dispose();
}

[CollectionDefinition("GL", DisableParallelization = true)]
public sealed class GlCollection : ICollectionFixture<GlHost> { }

/// <summary>A temporary folder removed when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fluidsim-test-" + Guid.NewGuid().ToString("N")[..12]); Directory.CreateDirectory(Path); }
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}
