using System.Globalization;
using System.Numerics;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>One scripted touch event: on frame <c>Frame</c>, finger <c>Finger</c> enters <c>Phase</c> at a pixel position.</summary>
public readonly record struct ScriptedTouch(int Frame, int Finger, TouchPhase Phase, Vector2 Position, int Line);

public enum ScriptedKeyAction { Down, Up, Repeat }

/// <summary>One scripted key event: on frame <c>Frame</c>, <c>Key</c> goes down, up, or repeats while held.</summary>
public readonly record struct ScriptedKey(int Frame, Key Key, ScriptedKeyAction Action, int Line)
{
    public bool Down => Action == ScriptedKeyAction.Down;
}

/// <summary>The mouse's main button on frame <c>Frame</c>, sent as the window's own button event would come.</summary>
public readonly record struct ScriptedMouse(int Frame, bool Down, Vector2 Position, int Line);

/// <summary>Text typed on frame <c>Frame</c> (what an input field receives).</summary>
public readonly record struct ScriptedText(int Frame, string Text, int Line);

public sealed class TouchScriptException(string message) : Exception(message);

/// <summary>
/// Scripted input, one event a line: touches <c>FRAME FINGER PHASE X Y</c> (pixels, origin at the
/// bottom-left; phase <c>tap</c> is a press and release on that frame), the mouse button
/// <c>FRAME mouse down|up|click X Y</c> (through the window's event queue, as a real button comes),
/// keys <c>FRAME key NAME down|up|repeat</c> and typed text <c>FRAME text "..."</c>;
/// <c>#</c> outside quotes starts a comment, blank lines are skipped. Played into the same input
/// queue as real events, so a key that went down stays held on every frame until its up line.
/// </summary>
public sealed class TouchScript
{
    readonly ScriptedTouch[] _events;
    readonly ScriptedKey[] _keys;
    readonly ScriptedText[] _texts;
    readonly ScriptedMouse[] _mouse;
    int _next, _nextKey, _nextText, _nextMouse;

    TouchScript(ScriptedTouch[] events, ScriptedKey[] keys, ScriptedText[] texts, ScriptedMouse[] mouse)
    {
        _events = events;
        _keys = keys;
        _texts = texts;
        _mouse = mouse;
    }

    /// <summary>The touch events in order.</summary>
    public IReadOnlyList<ScriptedTouch> Events => _events;
    public IReadOnlyList<ScriptedKey> Keys => _keys;
    public IReadOnlyList<ScriptedText> Texts => _texts;
    public IReadOnlyList<ScriptedMouse> Mouse => _mouse;

    /// <summary>The longest script read; anything longer (a device such as /dev/zero, a runaway file) is refused.</summary>
    public const int MaxScriptBytes = 64 * 1024 * 1024;

    public static TouchScript Load(string path)
    {
        if (Directory.Exists(path)) throw new TouchScriptException($"touch script {path} is a folder, not a file");
        if (!File.Exists(path)) throw new TouchScriptException($"touch script not found: {path}");
        return Parse(ReadLimited(path), path);
    }

    static string ReadLimited(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var text = new MemoryStream();
            var chunk = new byte[1 << 16];
            int n;
            while ((n = file.Read(chunk)) > 0)
            {
                if (text.Length + n > MaxScriptBytes)
                    throw new TouchScriptException($"touch script {path} is longer than {MaxScriptBytes >> 20} MiB; it was not read (a device or an endless stream?)");
                text.Write(chunk, 0, n);
            }
            string read = new System.Text.UTF8Encoding(false).GetString(text.GetBuffer(), 0, (int)text.Length);
            return read.Length > 0 && read[0] == '\uFEFF' ? read[1..] : read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TouchScriptException($"cannot read touch script {path}: {e.Message}");
        }
    }

    /// <summary>Parses a script; a malformed line raises an error naming its line number and what is wrong.</summary>
    public static TouchScript Parse(string text, string name = "script")
    {
        var touches = new List<ScriptedTouch>();
        var keys = new List<ScriptedKey>();
        var texts = new List<ScriptedText>();
        var mouse = new List<ScriptedMouse>();
        var lines = text.Split('\n');
        var parts = new List<string>();
        int lastFrame = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string Where() => $"{name}:{lineNo}";
            Tokenize(lines[i], parts, out bool quoted, out string? tokenError);
            if (tokenError != null) throw new TouchScriptException($"{Where()}: {tokenError}");
            if (parts.Count == 0) continue;
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new TouchScriptException($"{Where()}: frame '{parts[0]}' is not a whole number of at least 1");
            if (frame < lastFrame)
                throw new TouchScriptException($"{Where()}: frame {frame} comes before frame {lastFrame} of the line above");
            string kind = parts.Count > 1 ? parts[1] : "";

            if (kind.Equals("key", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Count != 4)
                    throw new TouchScriptException($"{Where()}: expected FRAME key NAME down|up|repeat, found {parts.Count} field(s)");
                if (!TryKeyName(parts[2], out var key))
                    throw new TouchScriptException($"{Where()}: key '{parts[2]}' is not a key name (a letter, a digit, F1..F12, Return, Escape, Backspace, Tab, Space, Delete, Home, End, Left, Right, Up, Down ...)");
                ScriptedKeyAction action = parts[3].ToLowerInvariant() switch
                {
                    "down" => ScriptedKeyAction.Down,
                    "up" => ScriptedKeyAction.Up,
                    "repeat" => ScriptedKeyAction.Repeat,
                    _ => throw new TouchScriptException($"{Where()}: key state '{parts[3]}' is not down, up or repeat"),
                };
                keys.Add(new ScriptedKey(frame, key, action, lineNo));
            }
            else if (kind.Equals("mouse", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Count != 5)
                    throw new TouchScriptException($"{Where()}: expected FRAME mouse down|up|click X Y, found {parts.Count} field(s)");
                string what = parts[2].ToLowerInvariant();
                if (what is not ("down" or "up" or "click"))
                    throw new TouchScriptException($"{Where()}: mouse button state '{parts[2]}' is not down, up or click");
                var at = new Vector2(Coordinate(parts[3], "x", Where), Coordinate(parts[4], "y", Where));
                if (what != "up") mouse.Add(new ScriptedMouse(frame, true, at, lineNo));
                if (what != "down") mouse.Add(new ScriptedMouse(frame, false, at, lineNo));
            }
            else if (kind.Equals("text", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Count != 3 || !quoted)
                    throw new TouchScriptException($"{Where()}: expected FRAME text \"...\" (the text in double quotes)");
                texts.Add(new ScriptedText(frame, parts[2], lineNo));
            }
            else
            {
                if (parts.Count != 5)
                    throw new TouchScriptException($"{Where()}: expected FRAME FINGER PHASE X Y, found {parts.Count} field(s) (or FRAME key NAME down|up, FRAME text \"...\")");
                if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
                    throw new TouchScriptException($"{Where()}: finger '{parts[1]}' is not a whole number of at least 0");
                bool tap = parts[2].Equals("tap", StringComparison.OrdinalIgnoreCase);
                if (!tap && !TryPhase(parts[2], out _))
                    throw new TouchScriptException($"{Where()}: phase '{parts[2]}' is not one of began, moved, stationary, ended, canceled, tap");
                TryPhase(parts[2], out var phase);
                var at = new Vector2(Coordinate(parts[3], "x", Where), Coordinate(parts[4], "y", Where));
                if (tap)
                {
                    touches.Add(new ScriptedTouch(frame, finger, TouchPhase.Began, at, lineNo));
                    touches.Add(new ScriptedTouch(frame, finger, TouchPhase.Ended, at, lineNo));
                }
                else touches.Add(new ScriptedTouch(frame, finger, phase, at, lineNo));
            }
            lastFrame = frame;
        }
        return new TouchScript(touches.ToArray(), keys.ToArray(), texts.ToArray(), mouse.ToArray());
    }

    static float Coordinate(string field, string axis, Func<string> where)
    {
        if (!float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new TouchScriptException($"{where()}: {axis} '{field}' is not a number");
        return v;
    }

    /// <summary>
    /// Splits a line into fields at white space. A field in double quotes keeps its spaces and
    /// <c>#</c> signs; inside it <c>\"</c> is a quote and <c>\\</c> a backslash. <c>#</c> elsewhere ends the line.
    /// </summary>
    static void Tokenize(string line, List<string> parts, out bool quoted, out string? error)
    {
        parts.Clear();
        quoted = false;
        error = null;
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i++];
                    if (q == '"') { closed = true; break; }
                    if (q == '\\' && i < line.Length && line[i] is '"' or '\\') { sb.Append(line[i++]); continue; }
                    sb.Append(q);
                }
                if (!closed) { error = "a quoted text has no closing quote"; return; }
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') { error = "a closing quote must be followed by a space"; return; }
                parts.Add(sb.ToString());
                quoted = true;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#' && line[i] != '"') i++;
            parts.Add(line[start..i]);
        }
    }

    static bool TryPhase(string s, out TouchPhase phase)
    {
        switch (s.ToLowerInvariant())
        {
            case "began": case "down": phase = TouchPhase.Began; return true;
            case "moved": case "move": phase = TouchPhase.Moved; return true;
            case "stationary": phase = TouchPhase.Stationary; return true;
            case "ended": case "up": phase = TouchPhase.Ended; return true;
            case "canceled": case "cancelled": phase = TouchPhase.Canceled; return true;
            default: phase = default; return false;
        }
    }

    // Key names as SDL writes them, compared without case and spaces ("Left Shift" = "leftshift").
    static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.Ordinal);
        for (int k = (int)Key.A; k <= (int)Key.Z; k++) d[((char)('a' + k - (int)Key.A)).ToString()] = (Key)k;
        for (int n = 1; n <= 9; n++) d[n.ToString(CultureInfo.InvariantCulture)] = Key.Alpha1 + (n - 1);
        d["0"] = Key.Alpha0;
        for (int f = 1; f <= 12; f++) d["f" + f.ToString(CultureInfo.InvariantCulture)] = Key.F1 + (f - 1);
        (string, Key)[] named =
        {
            ("return", Key.Return), ("enter", Key.Return), ("escape", Key.Escape), ("backspace", Key.Backspace),
            ("tab", Key.Tab), ("space", Key.Space), ("home", Key.Home), ("pageup", Key.PageUp), ("delete", Key.Delete),
            ("end", Key.End), ("pagedown", Key.PageDown), ("right", Key.Right), ("left", Key.Left), ("down", Key.Down),
            ("up", Key.Up), ("keypadenter", Key.KeypadEnter), ("leftctrl", Key.LeftControl), ("leftshift", Key.LeftShift),
            ("leftalt", Key.LeftAlt), ("rightctrl", Key.RightControl), ("rightshift", Key.RightShift), ("rightalt", Key.RightAlt),
        };
        foreach (var (n, k) in named) d[n] = k;
        return d;
    }

    /// <summary>Reads a key name as SDL writes it (<c>F</c>, <c>F1</c>, <c>Return</c>, <c>Left Shift</c> ...), ignoring case and spaces.</summary>
    public static bool TryKeyName(string name, out Key key) =>
        KeyNames.TryGetValue(name.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant(), out key);

    const long ScriptSourceBase = 1L << 40;

    /// <summary>
    /// Feeds the events of <paramref name="frame"/> into the input queue (call before the frame runs).
    /// Mouse lines go to <paramref name="pushMouse"/> (the host puts them in the window's event
    /// queue, so they are translated as real button events are); without one they are skipped.
    /// Returns whether the frame had any event.
    /// </summary>
    public bool Feed(int frame, Action<bool, Vector2>? pushMouse = null)
    {
        int fedBefore = _nextMouse + _next + _nextText + _nextKey;
        while (_nextMouse < _mouse.Length && _mouse[_nextMouse].Frame <= frame)
        {
            var m = _mouse[_nextMouse++];
            pushMouse?.Invoke(m.Down, m.Position);
        }
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            long source = ScriptSourceBase + e.Finger;
            switch (e.Phase)
            {
                case TouchPhase.Began: Input.Input.FingerDown(source, e.Position, e.Finger); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Input.Input.FingerMove(source, e.Position); break;
                case TouchPhase.Ended: Input.Input.FingerUp(source, e.Position); break;
                case TouchPhase.Canceled: Input.Input.FingerCancel(source); break;
            }
        }
        while (_nextText < _texts.Length && _texts[_nextText].Frame <= frame)
            Input.Input.TextTyped(_texts[_nextText++].Text);
        while (_nextKey < _keys.Length && _keys[_nextKey].Frame <= frame)
        {
            var k = _keys[_nextKey++];
            switch (k.Action)
            {
                case ScriptedKeyAction.Down: Input.Input.KeyDown(k.Key); break;
                case ScriptedKeyAction.Up: Input.Input.KeyUp(k.Key); break;
                default: Input.Input.KeyRepeated(k.Key); break;
            }
        }
        return _nextMouse + _next + _nextText + _nextKey != fedBefore;
    }
}
