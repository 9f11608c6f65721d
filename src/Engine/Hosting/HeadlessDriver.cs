using System.Globalization;
using Engine.Scene;

namespace Engine.Hosting;

/// <summary>
/// An offscreen run driven line by line (<c>--drive</c>): a test or a tool looks at the live interface,
/// adds input and steps frames, instead of running the app again from its first frame for every look.
/// Commands, one a line, each answered by one line that starts with <see cref="ReplyPrefix"/>:
/// <list type="bullet">
/// <item><c>FRAME ...</c> — a line of the touch-script format, queued for its frame (which lies ahead) → <c>queued</c></item>
/// <item><c>run N</c> — runs N frames, playing the queued input → <c>frame F</c>, or <c>quit F</c> once the app asked to quit</item>
/// <item><c>ui</c> — the visible interface as <see cref="UI.UIDump"/> writes it, on one line → <c>ui [...]</c></item>
/// <item><c>shot FILE</c> — the last frame saved as a PNG → <c>shot FILE</c></item>
/// <item><c>end</c> or the end of the input — the run ends as an offscreen run ends (no answer)</item>
/// </list>
/// A mistake is answered <c>error MESSAGE</c> and changes nothing.
/// </summary>
public sealed class HeadlessDriver(HeadlessHost host)
{
    public const string ReplyPrefix = "drive ";

    // Queued script lines, in frame order, all for frames still ahead.
    readonly List<(int Frame, string Line)> _queued = new();
    int _lineNumber;

    /// <summary>Reads commands until <c>end</c> or the end of <paramref name="input"/>, answering each on <paramref name="output"/>.</summary>
    public void Run(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is string line)
        {
            string? reply = Execute(line);
            if (reply == null) return;
            output.WriteLine(ReplyPrefix + reply);
            output.Flush();
        }
    }

    /// <summary>Carries out one command and returns its answer (without the prefix); null for <c>end</c>.</summary>
    public string? Execute(string command)
    {
        _lineNumber++;
        string text = command.Trim();
        int space = text.IndexOf(' ');
        string verb = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (verb)
        {
            case "end": return null;
            case "run":
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    return $"error run needs a positive whole number of frames, got '{rest}'";
                return RunFrames(frames);
            case "ui":
                return "ui " + UI.UIDump.ToJson(UI.UIDump.Collect()).ReplaceLineEndings(" ").Trim();
            case "shot":
                if (rest.Length == 0) return "error shot needs a file";
                try { host.Capture(rest); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"error cannot write {rest}: {e.Message}"; }
                return "shot " + rest;
            case "":
                return "error an empty line";
            default:
                return char.IsAsciiDigit(verb[0]) ? Queue(text) : $"error unknown command '{verb}' (script line, run N, ui, shot FILE, end)";
        }
    }

    string Queue(string line)
    {
        TouchScript parsed;
        try { parsed = TouchScript.Parse(line, "input"); }
        catch (TouchScriptException e)
        {
            // The script names "input:1" (its only line); the answer names the line of the input.
            const string Named = "input:1: ";
            string why = e.Message.StartsWith(Named, StringComparison.Ordinal) ? e.Message[Named.Length..] : e.Message;
            return $"error line {_lineNumber.ToString(CultureInfo.InvariantCulture)}: {why}";
        }
        // One line is one frame's input (a tap is two events on that frame).
        int frame = parsed.Events.Select(e => e.Frame).Concat(parsed.Keys.Select(k => k.Frame)).Concat(parsed.Texts.Select(t => t.Frame)).Max();
        if (frame <= host.Turn) return $"error frame {frame} has run already (the last frame run is {host.Turn})";
        if (_queued.Count > 0 && frame < _queued[^1].Frame) return $"error frame {frame} comes before frame {_queued[^1].Frame} queued already";
        _queued.Add((frame, line));
        return "queued";
    }

    string RunFrames(int frames)
    {
        var script = _queued.Count == 0 ? null : TouchScript.Parse(string.Join('\n', _queued.Select(q => q.Line)), "input");
        host.RunFrames(frames, script);
        int now = host.Turn;
        _queued.RemoveAll(q => q.Frame <= now);
        return (EngineLoop.QuitRequested ? "quit " : "frame ") + now.ToString(CultureInfo.InvariantCulture);
    }
}
