namespace Engine.Scene;

/// <summary>A scene: a named builder that creates its objects, registered under a build index.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action Build);

/// <summary>
/// The scenes of the app and loading between them. A load destroys every object not marked to
/// survive, runs the builder (with <c>Awake</c> deferred until it returns) and raises <see cref="Loaded"/>.
/// A load asked for during a frame happens at the end of that frame.
/// </summary>
public static class Scenes
{
    static readonly List<SceneDefinition> Definitions = new();
    static SceneDefinition? _pending;

    /// <summary>Raised after a scene has been built, with its definition.</summary>
    public static event Action<SceneDefinition>? Loaded;

    public static SceneDefinition? Active { get; private set; }
    public static IReadOnlyList<SceneDefinition> All => Definitions;

    internal static bool InFrame { get; set; }

    public static void Register(int buildIndex, string name, Action build)
    {
        Definitions.RemoveAll(d => d.BuildIndex == buildIndex || d.Name == name);
        Definitions.Add(new SceneDefinition(buildIndex, name, build));
        Definitions.Sort(static (a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public static void ClearRegistrations()
    {
        Definitions.Clear();
        _pending = null;
        _building = false;
        Active = null;
        Loaded = null;
    }

    public static SceneDefinition? Get(int buildIndex) => Definitions.Find(d => d.BuildIndex == buildIndex);
    public static SceneDefinition? Get(string name) => Definitions.Find(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    public static void Load(int buildIndex) =>
        Request(Get(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}."));

    public static void Load(string name) =>
        Request(Get(name) ?? throw new ArgumentException($"No scene named '{name}'."));

    static bool _building;

    static void Request(SceneDefinition def)
    {
        // Inside a frame, or while another scene is being built, the load waits for that to finish.
        if (InFrame || _building) _pending = def;
        else LoadNow(def);
    }

    internal static void RunPendingLoad()
    {
        if (_pending == null) return;
        var def = _pending;
        _pending = null;
        LoadNow(def);
    }

    static void LoadNow(SceneDefinition def)
    {
        World.UnloadSceneObjects();
        Active = def;
        World.BeginBatch();
        _building = true;
        try { def.Build(); }
        finally
        {
            try { World.EndBatch(); }
            finally { _building = false; }
        }
        Loaded?.Invoke(def);
        if (!InFrame) RunPendingLoad();
    }
}
