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
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public ShellScope(bool dev = false)
    {
        DevBuild.IsOn = dev;
        DataFolder.Configure(_dir.Path);
        Log.Written += OnLog;
    }

    public string Folder => _dir.Path;
    public string ProfilePath => _dir.File("MainProfile.json");

    public List<string> Lines(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        DataFolder.Configure(null);
        DevBuild.IsOn = _devBefore;
        _dir.Dispose();
    }
}
