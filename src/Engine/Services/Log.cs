using System.Globalization;

namespace Engine.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every line goes to stderr and, once a file is attached, to that file.
/// Listeners (tests, the debug overlay) can observe lines through <see cref="Written"/>.
/// A file that cannot be written (full disk, lost permission) never stops the app: it is dropped,
/// the log says so once and goes on on stderr. The file is rotated at <see cref="MaxFileBytes"/>,
/// keeping one previous file as "&lt;name&gt;.1", so a wallpaper running for weeks does not fill the disk.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is moved to "&lt;name&gt;.1" and started afresh.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    static readonly object Gate = new();
    static FileStream? _stream;
    static StreamWriter? _file;
    static string? _filePath;
    static bool _stderrOnly;

    /// <summary>
    /// Raised for every line on the main thread: a line written on another thread reaches the
    /// listeners through <see cref="MainThread"/> in the next frame (on the writing thread while no
    /// main thread is bound). The line itself is on stderr and in the file at once.
    /// </summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether lines are echoed to stderr (on by default).</summary>
    public static bool EchoToStderr { get; set; } = true;

    /// <summary>The attached log file, or null when there is none (never attached, or dropped after a failed write).</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file != null ? _filePath : null; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error with a detail of several lines (a stack trace), each written indented below it.</summary>
    public static void Error(string message, string? detail)
    {
        if (string.IsNullOrEmpty(detail))
        {
            Write(LogLevel.Error, message);
            return;
        }
        var text = new System.Text.StringBuilder(Printable(message));
        foreach (string line in detail.Split('\n'))
            if (line.Trim().Length > 0) text.Append("\n    ").Append(Printable(line.TrimEnd('\r')));
        WriteLine(LogLevel.Error, text.ToString());
    }

    /// <summary>
    /// Writes one line. Control characters in the message (a newline or an escape sequence inside a
    /// path, say) are written as visible escapes, so no message can start a line of its own or change the
    /// terminal.
    /// </summary>
    public static void Write(LogLevel level, string message) => WriteLine(level, Printable(message));

    /// <summary>The text with control characters, line and paragraph separators and bidirectional controls as visible escapes.</summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !Hidden(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!Hidden(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
        }
        return sb.ToString();
    }

    static bool Hidden(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    static void WriteLine(LogLevel level, string message)
    {
        string? fileLost;
        lock (Gate)
        {
            if (EchoToStderr || _stderrOnly) ToStderr(level, message);
            fileLost = _file != null ? WriteToFile(level, message) : null;
            if (fileLost != null) ToStderr(LogLevel.Warning, fileLost);
        }
        Raise(level, message);
        if (fileLost != null) Raise(LogLevel.Warning, fileLost);
    }

    static void Raise(LogLevel level, string message)
    {
        var listeners = Written;
        if (listeners == null) return;
        if (MainThread.IsBound && !MainThread.IsCurrent) MainThread.Post(() => Written?.Invoke(level, message));
        else listeners(level, message);
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };

    static void ToStderr(LogLevel level, string message)
    {
        try { Console.Error.WriteLine($"[{Tag(level)}] {message}"); }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception) { }
    }

    // Appends one line; on failure drops the file and returns the notice that says so.
    static string? WriteToFile(LogLevel level, string message)
    {
        try
        {
            if (!StillOurFile()) Reopen();
            else if (_stream!.Length >= MaxFileBytes) Rotate();
            // Another process (the wallpaper) may append to the same file: write at its current end.
            _stream!.Seek(0, SeekOrigin.End);
            string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            _file!.WriteLine($"{stamp} [{Tag(level)}] {message}");
            _file.Flush();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            string path = _filePath!;
            CloseFile();
            _stderrOnly = true;
            return $"cannot write log file {path}: {e.Message}; logging to stderr only from now on";
        }
    }

    // The file at the path is still the one we write to, unless another process rotated it away:
    // the same file has the same length through our handle and through its name.
    static bool StillOurFile()
    {
        var info = new FileInfo(_filePath!);
        return info.Exists && info.Length == _stream!.Length;
    }

    static void Rotate()
    {
        CloseFile();
        File.Move(_filePath!, _filePath + ".1", overwrite: true);
        Open(_filePath!);
    }

    static void Reopen()
    {
        CloseFile();
        Open(_filePath!);
    }

    static void Open(string path)
    {
        _filePath = path;
        // Unbuffered below the writer, so a failed flush leaves nothing behind to fail again on close.
        // Never through a symlink planted at the log's name: the line would land in a file of someone else's choosing.
        _stream = Storage.PosixFiles.AppendStream(path);
        _file = new StreamWriter(_stream) { AutoFlush = false };
    }

    static void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
        _stream = null;
    }

    /// <summary>Appends every following line to the given file (created if missing).</summary>
    public static void AttachFile(string path)
    {
        string? notice = null;
        lock (Gate)
        {
            CloseFile();
            _stderrOnly = false;
            string full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                Open(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseFile();
                _filePath = full;
                _stderrOnly = true;
                notice = $"cannot write log file {full}: {e.Message}; logging to stderr only";
                ToStderr(LogLevel.Warning, notice);
            }
        }
        if (notice != null) Raise(LogLevel.Warning, notice);
    }

    public static void DetachFile()
    {
        lock (Gate)
        {
            CloseFile();
            _stderrOnly = false;
        }
    }
}
