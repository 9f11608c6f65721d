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
        RasteriseOnFewThreads();
        Thread = new HostThread(Width, Height);
    }

    /// <summary>
    /// Mesa's software rasteriser draws on a worker thread per core by default, and they spend much of
    /// each pass waiting on each other; the few the app's window asks for draw the tests' scenes
    /// fastest (Fluidsim.Tests took 76 s with 4, 103 s with one per core of the machine and 129 s
    /// on the calling thread alone, run on 8 cores). The count is read when the context is made; one the user
    /// set wins.
    /// </summary>
    static void RasteriseOnFewThreads() => RasteriserThreads.Choose();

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
