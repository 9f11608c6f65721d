using System.Globalization;
using System.Numerics;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>One scripted touch event: on frame <c>Frame</c>, finger <c>Finger</c> enters <c>Phase</c> at a pixel position.</summary>
public readonly record struct ScriptedTouch(int Frame, int Finger, TouchPhase Phase, Vector2 Position, int Line);

public sealed class TouchScriptException(string message) : Exception(message);

/// <summary>
/// Scripted touches: one event a line, <c>FRAME FINGER PHASE X Y</c>, pixels with the origin at the
/// bottom-left; <c>#</c> comments and blank lines are skipped. Played into the same input queue as real events.
/// </summary>
public sealed class TouchScript
{
    readonly ScriptedTouch[] _events;
    int _next;

    TouchScript(ScriptedTouch[] events) => _events = events;

    public IReadOnlyList<ScriptedTouch> Events => _events;

    public static TouchScript Load(string path)
    {
        if (!File.Exists(path)) throw new TouchScriptException($"touch script not found: {path}");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>Parses a script; a malformed line raises an error naming its line number and what is wrong.</summary>
    public static TouchScript Parse(string text, string name = "script")
    {
        var list = new List<ScriptedTouch>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{name}:{lineNo}";
            if (parts.Length != 5)
                throw new TouchScriptException($"{Where()}: expected FRAME FINGER PHASE X Y, found {parts.Length} field(s)");
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new TouchScriptException($"{Where()}: frame '{parts[0]}' is not a whole number of at least 1");
            if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
                throw new TouchScriptException($"{Where()}: finger '{parts[1]}' is not a whole number of at least 0");
            if (!TryPhase(parts[2], out var phase))
                throw new TouchScriptException($"{Where()}: phase '{parts[2]}' is not one of began, moved, stationary, ended, canceled");
            if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x))
                throw new TouchScriptException($"{Where()}: x '{parts[3]}' is not a number");
            if (!float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                throw new TouchScriptException($"{Where()}: y '{parts[4]}' is not a number");
            if (list.Count > 0 && frame < list[^1].Frame)
                throw new TouchScriptException($"{Where()}: frame {frame} comes before frame {list[^1].Frame} of the line above");
            list.Add(new ScriptedTouch(frame, finger, phase, new Vector2(x, y), lineNo));
        }
        return new TouchScript(list.ToArray());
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

    const long ScriptSourceBase = 1L << 40;

    /// <summary>Feeds the events of <paramref name="frame"/> into the input queue (call before the frame runs).</summary>
    public void Feed(int frame)
    {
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
    }
}
