using Engine.Hosting;
using Engine.Scene;
using Tarvel.PanelSystem;
using Xunit;

namespace Fluidsim.Tests.Panels;

/// <summary>
/// A panel whose show and hide each take a set number of polls of the manager's processing (0 or 1:
/// done at the first poll, like the base). Every hook call goes into a journal shared by the scene.
/// </summary>
public sealed class FramePanel : Panel
{
    public int showFrames;
    public int hideFrames;
    public List<string> journal = new();

    int _showLeft, _hideLeft;

    public void Request(PanelType next, PanelTransitionType kind, bool instantly = false) => SetNext(next, kind, instantly);
    public bool Covered => IsCovered;

    void Note(string what) => journal.Add($"{type}.{what}");

    protected override void Init() => Note("Init");

    protected override void ChangeOverlapHandler(PanelType panelType, bool overlap)
    {
        Note($"Overlap({panelType},{overlap})");
        base.ChangeOverlapHandler(panelType, overlap);
    }

    protected override void ClearOverlapHandler() => Note("Clear");
    protected override void UpdateProcessing() => Note("Update");

    protected override void BeginShowProcess()
    {
        // The node must already be active when the show animation starts.
        Note(SceneObject.ActiveSelf ? "BeginShow" : "BeginShow(inactive)");
        _showLeft = showFrames;
    }

    protected override void BeginHideProcess()
    {
        Note("BeginHide");
        _hideLeft = hideFrames;
    }

    protected override void InstantlyShow()
    {
        Note("InstantlyShow");
        _showLeft = 0;
    }

    protected override void ShowProcess(out bool panelIsShownToEnd)
    {
        if (_showLeft > 0) _showLeft--;
        panelIsShownToEnd = _showLeft == 0;
    }

    protected override void HideProcess(out bool panelIsHiddenToEnd)
    {
        if (_hideLeft > 0) _hideLeft--;
        panelIsHiddenToEnd = _hideLeft == 0;
    }
}

/// <summary>One panel of the test scene: its type and how many polls its show and hide take.</summary>
public readonly record struct PanelSetup(PanelType Type, int Show = 0, int Hide = 0);

/// <summary>
/// The test scene: one object per panel (named "Type#index", active as authored) and a manager whose
/// <c>allPanels</c> lists them (or an arrangement of them, by index).
/// </summary>
public sealed class PanelTestScene
{
    public PanelManager Manager = null!;
    public FramePanel[] All = Array.Empty<FramePanel>();
    public readonly List<string> Journal = new();

    /// <summary>The first panel of the type.</summary>
    public FramePanel this[PanelType type] => Array.Find(All, p => p.type == type) ?? throw new ArgumentException($"no {type} panel");

    public static PanelTestScene Load(PanelType start, params PanelSetup[] panels) => Load(start, panels, null);

    /// <param name="arrangement">indices into <paramref name="panels"/> that make up <c>allPanels</c>; null = all in order.</param>
    public static PanelTestScene Load(PanelType start, PanelSetup[] panels, int[]? arrangement)
    {
        var scene = new PanelTestScene();
        Scenes.Register(0, "panel test", () =>
        {
            scene.All = new FramePanel[panels.Length];
            for (int i = 0; i < panels.Length; i++)
            {
                var p = new SceneObject($"{panels[i].Type}#{i}").AddComponent<FramePanel>();
                p.type = panels[i].Type;
                p.showFrames = panels[i].Show;
                p.hideFrames = panels[i].Hide;
                p.journal = scene.Journal;
                scene.All[i] = p;
            }
            scene.Manager = new SceneObject("Panels").AddComponent<PanelManager>();
            scene.Manager.startPanelType = start;
            scene.Manager.allPanels = arrangement == null
                ? scene.All
                : Array.ConvertAll(arrangement, i => (Panel)scene.All[i]);
        });
        Scenes.Load(0);
        foreach (var p in scene.All)
        {
            p.OnOpen += x => scene.Journal.Add($"{x.PanelType}.Open");
            p.OnHide += x => scene.Journal.Add(x.SceneObject.ActiveSelf ? $"{x.PanelType}.Hidden(active)" : $"{x.PanelType}.Hidden");
        }
        return scene;
    }

    /// <summary>
    /// The open list bottom to top as "Type.State", the active panel marked '*', then after " | " the
    /// other panels in scene order.
    /// </summary>
    public string Describe()
    {
        var open = Manager.OpenedPanels;
        var parts = new List<string>();
        foreach (var p in open) parts.Add($"{p.PanelType}.{p.State}{(p == Manager.ActivePanel ? "*" : "")}");
        var rest = new List<string>();
        foreach (var p in All)
            if (!open.Contains(p)) rest.Add($"{p.PanelType}.{p.State}");
        string shown = string.Join(" ", parts);
        if (rest.Count == 0) return shown;
        return parts.Count == 0 ? $"| {string.Join(" ", rest)}" : $"{shown} | {string.Join(" ", rest)}";
    }

    /// <summary>What must hold after every frame: nodes follow the states, the list holds each panel once, the top is active.</summary>
    public void CheckInvariants()
    {
        foreach (var p in All)
            Assert.True(p.SceneObject.ActiveSelf == (p.State != PanelState.Hidden), $"{p.Name}: node active {p.SceneObject.ActiveSelf} in state {p.State}");
        var open = Manager.OpenedPanels;
        Assert.Equal(open.Count, open.Distinct().Count());
        Assert.Same(open.Count == 0 ? null : open[^1], Manager.ActivePanel);
    }

    /// <summary>Runs <paramref name="frames"/> frames and describes the panels after each.</summary>
    public string[] Run(HeadlessHost h, int frames)
    {
        var shots = new string[frames];
        for (int i = 0; i < frames; i++)
        {
            h.RunFrames(1);
            CheckInvariants();
            shots[i] = Describe();
        }
        return shots;
    }

    /// <summary>The journal entries since the last call, minus the per-frame Update lines unless asked.</summary>
    public string Take(bool withUpdates = false)
    {
        var lines = withUpdates ? Journal : Journal.Where(l => !l.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        string s = string.Join(" ", lines);
        Journal.Clear();
        return s;
    }
}
