using System.Globalization;

namespace Engine.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every line goes to stderr and, once a file is attached, to that file.
/// Listeners (tests, the debug overlay) can observe lines through <see cref="Written"/>.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    /// <summary>
    /// Raised for every line on the main thread: a line written on another thread reaches the
    /// listeners through <see cref="MainThread"/> in the next frame (on the writing thread while no
    /// main thread is bound). The line itself is on stderr and in the file at once.
    /// </summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether lines are echoed to stderr (on by default).</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            if (EchoToStderr) Console.Error.WriteLine($"[{tag}] {message}");
            if (_file != null)
            {
                string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                _file.WriteLine($"{stamp} [{tag}] {message}");
                _file.Flush();
            }
        }
        var listeners = Written;
        if (listeners == null) return;
        if (MainThread.IsBound && !MainThread.IsCurrent) MainThread.Post(() => Written?.Invoke(level, message));
        else listeners(level, message);
    }

    /// <summary>Appends every following line to the given file (created if missing).</summary>
    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] cannot write log file {path}: {e.Message}");
            }
        }
    }

    public static void DetachFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }
}
