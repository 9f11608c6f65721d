using Engine.Services;
using TarvelTools;
using TestSupport;

namespace Fluidsim.Tests.Localization;

/// <summary>A temporary folder of text resources plus the log lines written on this test's thread.</summary>
sealed class TableFixture : IDisposable
{
    readonly LogCapture _log = new(thisThreadOnly: true);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fluidsim-l10n-" + Guid.NewGuid().ToString("N"));

    public TableFixture()
    {
        Directory.CreateDirectory(Folder);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _log.Lines.Select(l => (l.Level, l.Message)).ToArray();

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
        _log.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
