using System.Globalization;
using System.Numerics;

namespace AppRun.Tests;

/// <summary>
/// Drives the app with touches only, one step at a time. The interface is only known at the end of a
/// run, so each step runs the app again from the same starting files with the touches so far, reads
/// the dump, and adds the next touch where the wanted control is. Runs are seeded with a fixed time
/// step, so every replay reaches the same state at the same frame.
/// </summary>
sealed class TouchWalk
{
    readonly string _start;
    readonly string[] _options;
    readonly List<string> _script = new();
    int _frame;

    /// <param name="startFolder">The data folder the walk starts from; it is copied for every replay.</param>
    /// <param name="options">App options besides --headless, --frames, --script, --ui-dump and --data-dir.</param>
    public TouchWalk(string startFolder, params string[] options)
    {
        _start = startFolder;
        _options = options;
    }

    public int Frame => _frame;
    public IReadOnlyList<string> Script => _script;
    public UiTree Ui { get; private set; } = new([]);
    public AppProcess.Result Last { get; private set; } = new(0, "", "");

    /// <summary>The data folder of the last replay (what the app left on disk).</summary>
    public string LastFolder { get; private set; } = "";

    /// <summary>Lets <paramref name="frames"/> frames pass with no touch, then replays and reads the interface.</summary>
    public UiTree Wait(int frames)
    {
        _frame += frames;
        return Replay();
    }

    /// <summary>Taps the centre of <paramref name="element"/>, then waits <paramref name="settle"/> frames.</summary>
    public UiTree Tap(UiElement element, int settle = 45)
    {
        var p = element.Center;
        Touch(_frame + 1, "began", p);
        Touch(_frame + 3, "ended", p);
        _frame += 3;
        return Wait(settle);
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> over <paramref name="steps"/> frames.</summary>
    public UiTree Drag(Vector2 from, Vector2 to, int steps = 20, int settle = 30)
    {
        Touch(_frame + 1, "began", from);
        for (int i = 1; i <= steps; i++) Touch(_frame + 1 + i, "moved", Vector2.Lerp(from, to, i / (float)steps));
        Touch(_frame + steps + 2, "ended", to);
        _frame += steps + 2;
        return Wait(settle);
    }

    void Touch(int frame, string phase, Vector2 p) =>
        _script.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} 0 {phase} {p.X:F1} {p.Y:F1}"));

    UiTree Replay()
    {
        string run = Path.Combine(Path.GetTempPath(), "fluidsim-walk-" + Guid.NewGuid().ToString("N")[..10]);
        CopyFolder(_start, run);
        string script = Path.Combine(run, "walk-script.txt"), dump = Path.Combine(run, "walk-ui.json");
        File.WriteAllLines(script, _script);
        var args = new List<string> { "--headless", "--frames", _frame.ToString(CultureInfo.InvariantCulture), "--data-dir", run, "--script", script, "--ui-dump", dump };
        args.AddRange(_options);
        Last = AppProcess.Run(run, args);
        if (Last.Code != 0) throw new Xunit.Sdk.XunitException($"the app exited {Last.Code} at frame {_frame}:\n{Last.Err}");
        Ui = UiTree.Load(dump);
        if (LastFolder.Length > 0) TryDelete(LastFolder);
        LastFolder = run;
        return Ui;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    public static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
