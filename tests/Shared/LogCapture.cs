using Engine.Services;

namespace TestSupport;

/// <summary>
/// Collects the log lines written while alive. Tests running in parallel log too: filter by a unique
/// text, or capture only the lines written on the creating thread.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Line(LogLevel Level, string Message, int Thread);

    readonly List<Line> _lines = new();
    readonly int? _thread;

    /// <param name="thisThreadOnly">Keep only the lines written on the thread that creates the capture.</param>
    public LogCapture(bool thisThreadOnly = false)
    {
        if (thisThreadOnly) _thread = Environment.CurrentManagedThreadId;
        Log.Written += OnWritten;
    }

    void OnWritten(LogLevel level, string message)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (_thread is int only && thread != only) return;
        lock (_lines) _lines.Add(new(level, message, thread));
    }

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<Line> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The messages at the level.</summary>
    public List<string> At(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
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
        lock (_lines) return _lines.Where(l => l.Message.Contains(text, StringComparison.Ordinal)).Select(l => (l.Level, l.Message)).ToList();
    }

    /// <summary>Forgets the lines so far.</summary>
    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>The messages at <paramref name="level"/> written while <paramref name="body"/> runs.</summary>
    public static List<string> During(LogLevel level, Action body)
    {
        using var log = new LogCapture();
        body();
        return log.At(level);
    }

    public void Dispose() => Log.Written -= OnWritten;
}
