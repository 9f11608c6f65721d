using Engine.Services;

namespace Engine.Tests.ServiceTests;

/// <summary>Collects log lines while alive. Tests running in parallel log too, so filter by a unique text.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture() => Log.Written += OnWritten;

    void OnWritten(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    /// <summary>Lines at the level whose message contains the text.</summary>
    public List<string> At(LogLevel level, string containing)
    {
        lock (_lines)
            return _lines.Where(l => l.Level == level && l.Message.Contains(containing, StringComparison.Ordinal))
                         .Select(l => l.Message).ToList();
    }

    public List<(LogLevel Level, string Message)> Containing(string text)
    {
        lock (_lines) return _lines.Where(l => l.Message.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public void Dispose() => Log.Written -= OnWritten;
}
