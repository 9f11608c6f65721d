using Engine.Services;
using TarvelTools;

namespace Fluidsim.Tests.Localization;

/// <summary>A temporary folder of text resources plus the log lines written on this test's thread.</summary>
sealed class TableFixture : IDisposable
{
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<(LogLevel Level, string Message)> _lines = new();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fluidsim-l10n-" + Guid.NewGuid().ToString("N"));

    public TableFixture()
    {
        Directory.CreateDirectory(Folder);
        Log.Written += OnWritten;
    }

    void OnWritten(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(string name, string xml) => File.WriteAllText(Path.Combine(Folder, name + ".xml"), xml);

    /// <summary>A table over resource <paramref name="name"/> in this folder, on a device with the given language.</summary>
    public TarvelTextSource Table(string name, string? deviceLanguage = "en-US", bool runtimeLanguage = true, string language = "")
        => new()
        {
            resource = name,
            ResourceFolder = Folder,
            SystemLanguage = deviceLanguage,
            runtimeLanguageDefinition = runtimeLanguage,
            language = language,
        };

    public void Dispose()
    {
        Log.Written -= OnWritten;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
