using Engine.Services;
using Engine.Storage;
using TestSupport;

namespace Fluidsim.Tests.Shell;

/// <summary>
/// A test's surroundings for the app shell: a temporary data folder in use, the development-build
/// switch set as asked, and the log lines written meanwhile. Everything is put back on dispose.
/// </summary>
internal sealed class ShellScope : IDisposable
{
    readonly bool _devBefore = DevBuild.IsOn;
    readonly TempDir _dir = new();
    readonly LogCapture _log = new();

    public ShellScope(bool dev = false)
    {
        DevBuild.IsOn = dev;
        DataFolder.Configure(_dir.Path);
    }

    public string Folder => _dir.Path;
    public string ProfilePath => _dir.File("MainProfile.json");

    public List<string> Lines(LogLevel level) => _log.At(level);

    public void Dispose()
    {
        _log.Dispose();
        DataFolder.Configure(null);
        DevBuild.IsOn = _devBefore;
        _dir.Dispose();
    }
}
