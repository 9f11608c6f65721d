using System.Diagnostics;
using System.Globalization;
using System.Text;
using TestSupport;

namespace AppRun.Tests;

/// <summary>
/// The app as a process running offscreen under <c>--drive</c>: the test queues touch-script lines,
/// steps frames, and reads the live interface, all in one run from its first frame.
/// </summary>
sealed class DrivenApp : IDisposable
{
    const string Reply = Engine.Hosting.HeadlessDriver.ReplyPrefix;
    static readonly TimeSpan ReplyLimit = TimeSpan.FromSeconds(120);

    readonly Process _process;
    readonly StringBuilder _err = new();
    readonly string _what;

    /// <summary>Starts the app on <paramref name="dataDir"/> with <paramref name="options"/> besides --drive and --data-dir.</summary>
    public DrivenApp(string dataDir, IEnumerable<string> options, IDictionary<string, string>? env = null)
    {
        var args = new List<string> { "--drive", "--data-dir", dataDir };
        args.AddRange(options);
        _what = string.Join(' ', args);
        var psi = AppProcess.StartInfo(dataDir, args, env);
        psi.RedirectStandardInput = true;
        psi.StandardInputEncoding = new UTF8Encoding(false);
        psi.StandardOutputEncoding = Encoding.UTF8;
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
    }

    /// <summary>The frame the app has run to.</summary>
    public int Frame { get; private set; }

    /// <summary>Whether the app asked to quit (it runs no more frames).</summary>
    public bool QuitAsked { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>What the app wrote to standard error so far.</summary>
    public string Err { get { lock (_err) return _err.ToString(); } }

    /// <summary>Queues touch-script lines (frames ahead of <see cref="Frame"/>).</summary>
    public void Queue(IEnumerable<string> scriptLines)
    {
        foreach (string line in scriptLines) Ask(line, "queued");
    }

    /// <summary>Runs <paramref name="frames"/> frames with the queued input.</summary>
    public void Run(int frames)
    {
        string answer = Ask("run " + frames.ToString(CultureInfo.InvariantCulture), "frame ", "quit ");
        QuitAsked = answer.StartsWith("quit ", StringComparison.Ordinal);
        Frame = int.Parse(answer[(answer.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>The interface as it stands after the last frame.</summary>
    public UiTree Ui() => UiTree.Parse(Ask("ui", "ui ")["ui ".Length..]);

    /// <summary>Saves the last frame as a PNG.</summary>
    public void Shot(string png) => Ask("shot " + png, "shot ");

    /// <summary>Ends the run as an offscreen run ends (quit hooks, files written) and waits for the exit.</summary>
    public AppProcess.Result End()
    {
        if (!Ended)
        {
            Ended = true;
            try { _process.StandardInput.WriteLine("end"); _process.StandardInput.Close(); }
            catch (IOException) { }   // already gone: the exit code tells
            string rest = _process.StandardOutput.ReadToEnd();
            if (!_process.WaitForExit((int)ReplyLimit.TotalMilliseconds))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the app did not end within {ReplyLimit.TotalSeconds} s: {_what}");
            }
            _process.WaitForExit();   // the error lines drained
            _last = new AppProcess.Result(_process.ExitCode, rest, Err);
        }
        return _last!;
    }

    AppProcess.Result? _last;

    string Ask(string command, params string[] answers)
    {
        if (Ended) throw new InvalidOperationException($"the driven run has ended; cannot send '{command}'");
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var read = _process.StandardOutput.ReadLineAsync();
        while (true)
        {
            if (!read.Wait(ReplyLimit))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"no answer to '{command}' within {ReplyLimit.TotalSeconds} s at frame {Frame}:\n{Err}");
            }
            string? line = read.Result;
            if (line == null)
            {
                _process.WaitForExit();
                throw new Xunit.Sdk.XunitException($"the app ended (exit {_process.ExitCode}) before answering '{command}' at frame {Frame}:\n{Err}");
            }
            if (line.StartsWith(Reply, StringComparison.Ordinal))
            {
                string answer = line[Reply.Length..];
                if (answers.Any(a => answer.StartsWith(a, StringComparison.Ordinal))) return answer;
                throw new Xunit.Sdk.XunitException($"'{command}' at frame {Frame}: {answer}");
            }
            read = _process.StandardOutput.ReadLineAsync();   // a line of the app's own
        }
    }

    public void Dispose()
    {
        if (!Ended)
        {
            Ended = true;
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
