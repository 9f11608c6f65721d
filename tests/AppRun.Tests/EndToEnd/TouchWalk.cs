using TestSupport;
using System.Globalization;
using System.Numerics;

namespace AppRun.Tests;

/// <summary>
/// Drives the app with touches only, one step at a time: one offscreen run under <c>--drive</c> from
/// a copy of the starting files, whose live interface each step reads before adding the next touch
/// where the wanted control is. A look the walk does not take (<see cref="PeekAside"/>) runs the app again
/// from the start with the touches so far: headless runs advance a fixed time step and the walk's ad
/// network answers at once, so a replay reaches the same state at the same frame.
/// </summary>
sealed class TouchWalk : IDisposable
{
    readonly string _start;
    readonly string _root;
    readonly string[] _options;
    readonly IDictionary<string, string>? _env;
    readonly List<string> _script = new();
    readonly int _width, _height;
    int _frame;
    int _runs;
    DrivenApp? _app;
    int _sent;

    /// <param name="startFolder">The data folder the walk starts from; it is copied for every replay and never changed.</param>
    /// <param name="env">Environment entries for the app (e.g. the ad network's behaviour).</param>
    /// <param name="options">App options besides --headless, --frames, --script, --ui-dump, --screenshot and --data-dir.</param>
    public TouchWalk(string startFolder, IDictionary<string, string>? env, params string[] options)
    {
        _start = startFolder;
        _env = env;
        _options = options;
        int size = Array.IndexOf(options, "--size");
        var wh = (size >= 0 ? options[size + 1] : "540x960").Split('x');
        (_width, _height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
        _root = Path.Combine(Path.GetTempPath(), "fluidsim-walk-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_root);
    }

    public int Frame => _frame;

    /// <summary>The data folder every replay starts from.</summary>
    public string StartFolder => _start;
    public IReadOnlyList<string> Script => _script;
    public UiTree Ui { get; private set; } = new([]);
    public AppProcess.Result Last { get; private set; } = new(0, "", "");

    /// <summary>How many times the app has been started so far.</summary>
    public int Runs => _runs;

    /// <summary>The data folder of the walk's run: what the app has written so far.</summary>
    public string LastFolder { get; private set; } = "";

    /// <summary>A file of the walk's data folder.</summary>
    public string FileOfLastRun(string name) => Path.Combine(LastFolder, name);

    /// <summary>A path in the walk's own folder (screenshots, copies), removed with the walk.</summary>
    public string Own(string name) => Path.Combine(_root, name);

    /// <summary>Lets <paramref name="frames"/> frames pass with no touch (after those queued), then reads the interface; <paramref name="screenshot"/> saves the last frame.</summary>
    public UiTree Wait(int frames, string? screenshot = null)
    {
        _frame += frames;
        var app = Live();
        app.Queue(_script.Skip(_sent));
        _sent = _script.Count;
        if (_frame > app.Frame) app.Run(_frame - app.Frame);
        if (app.Frame != _frame && !app.QuitAsked) throw new Xunit.Sdk.XunitException($"the app ran to frame {app.Frame}, not {_frame}");
        if (screenshot != null) app.Shot(screenshot);
        return Ui = app.Ui();
    }

    /// <summary>
    /// What <paramref name="frames"/> more frames with no touch would show, without taking them into
    /// the walk: a control run from the start to compare the next step with (runs with the same seed
    /// repeat exactly), started now and running beside the walk's next steps.
    /// </summary>
    public Task<UiTree> PeekAside(int frames, string? screenshot = null)
    {
        int to = _frame + frames, run = ++_runs;
        string[] script = [.. _script];
        return Task.Run(() => Replay(to, script, run, screenshot));
    }

    /// <summary>Taps the centre of the element at <paramref name="pathEnd"/> in the interface as last read, then waits <paramref name="settle"/> frames and looks.</summary>
    public UiTree Tap(string pathEnd, int settle = 30, string? screenshot = null) => Tap(Ui.Get(pathEnd), settle, screenshot);

    /// <summary>
    /// Waits until <paramref name="done"/> holds for the interface: first <paramref name="first"/>
    /// frames, then <paramref name="step"/> at a time; fails naming <paramref name="what"/> and what is
    /// visible after <paramref name="max"/> frames in all.
    /// </summary>
    public UiTree WaitFor(string what, Func<UiTree, bool> done, int first = 30, int step = 30, int max = 900)
    {
        int waited = first;
        Wait(first);
        while (!done(Ui))
        {
            if (waited + step > max)
                throw new Xunit.Sdk.XunitException($"{what}: not there after {waited} frames (frame {_frame}). Visible:\n  " + string.Join("\n  ", Ui.Elements));
            waited += step;
            Wait(step);
        }
        return Ui;
    }

    /// <summary>Taps the centre of <paramref name="element"/> (which must take touches now), then waits <paramref name="settle"/> frames and looks.</summary>
    public UiTree Tap(UiElement element, int settle = 30, string? screenshot = null)
    {
        QueueTap(element, settle);
        return Wait(0, screenshot);
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> over <paramref name="steps"/> frames, then <paramref name="settle"/> frames and a look.</summary>
    public UiTree Drag(Vector2 from, Vector2 to, int steps = 20, int settle = 30, string? screenshot = null)
    {
        QueueDrag(from, to, steps, settle);
        return Wait(0, screenshot);
    }

    // The queued forms add touches without running the app: several targets found in one dump are
    // touched one after the other, and the next look shows where they led.

    /// <summary>Adds a tap at the centre of <paramref name="element"/> and <paramref name="settle"/> frames after it, without looking.</summary>
    public void QueueTap(UiElement element, int settle = 30)
    {
        CheckTouchable(element);
        var p = element.Center;
        Touch(_frame + 1, "began", p);
        Touch(_frame + 3, "ended", p);
        _frame += 3 + settle;
    }

    /// <summary>Adds a drag and <paramref name="settle"/> frames after it, without looking.</summary>
    public void QueueDrag(Vector2 from, Vector2 to, int steps = 20, int settle = 30)
    {
        Touch(_frame + 1, "began", from);
        for (int i = 1; i <= steps; i++) Touch(_frame + 1 + i, "moved", Vector2.Lerp(from, to, i / (float)steps));
        Touch(_frame + steps + 2, "ended", to);
        _frame += steps + 2 + settle;
    }

    /// <summary>Adds a drag of a slider's handle along its track from <paramref name="from"/> to <paramref name="to"/> (0 = left end, 1 = right end), without looking.</summary>
    public void QueueSlide(UiElement slider, float from, float to, int settle = 10)
    {
        CheckTouchable(slider);
        float y = slider.Y + slider.H / 2f;
        QueueDrag(new(slider.X + slider.W * from, y), new(slider.X + slider.W * to, y), steps: 6, settle: settle);
    }

    /// <summary>Quits the walk's run and copies what it left on disk (the user's files after quitting) to a folder of the walk's own.</summary>
    public string KeepLastFolder(string name)
    {
        if (_app != null)
        {
            Last = _app.End();
            if (Last.Code != 0) throw new Xunit.Sdk.XunitException($"the app exited {Last.Code} at frame {_frame}:\n{Last.Err}");
        }
        string to = Own(name);
        CopyFolder(LastFolder, to);
        return to;
    }

    // A control the user can reach: it takes touches and its centre lies in the window (the dump also
    // lists controls that wait outside it, such as a panel before it slides in).
    void CheckTouchable(UiElement e)
    {
        if (!e.Interactable) throw new Xunit.Sdk.XunitException($"{e} does not take touches now");
        var c = e.Center;
        if (c.X < 0 || c.Y < 0 || c.X >= _width || c.Y >= _height) throw new Xunit.Sdk.XunitException($"{e} is outside the {_width}×{_height} window");
    }

    void Touch(int frame, string phase, Vector2 p) =>
        _script.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} 0 {phase} {p.X:F1} {p.Y:F1}"));

    // The walk's run, started on the first look.
    DrivenApp Live()
    {
        if (_app != null) return _app.Ended ? throw new InvalidOperationException("the walk's run has quit") : _app;
        _runs++;
        LastFolder = Own("live");
        CopyFolder(_start, LastFolder);
        return _app = new DrivenApp(LastFolder, _options, _env);
    }

    // A run from the start to frame <paramref name="frames"/> with <paramref name="touches"/>; the walk's own run goes on unchanged.
    UiTree Replay(int frames, IReadOnlyList<string> touches, int number, string? screenshot)
    {
        string name = "run" + number.ToString(CultureInfo.InvariantCulture);
        string run = Own(name);
        CopyFolder(_start, run);
        string script = Own(name + ".txt"), dump = Own(name + ".json");
        File.WriteAllLines(script, touches);
        File.Delete(dump);
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", run, "--script", script, "--ui-dump", dump };
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        args.AddRange(_options);
        var replay = AppProcess.Run(run, args, _env);
        if (replay.Code != 0) throw new Xunit.Sdk.XunitException($"the app exited {replay.Code} at frame {frames}:\n{replay.Err}");
        var ui = UiTree.Load(dump);
        TryDelete(run);
        return ui;
    }

    public void Dispose()
    {
        _app?.Dispose();
        TryDelete(_root);
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    public static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
