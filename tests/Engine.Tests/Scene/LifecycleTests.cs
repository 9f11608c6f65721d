/*
 * Checks the order in which the engine calls component callbacks, and how objects are found, moved
 * and replaced as scenes load. Test bodies run through gl.Run, build objects in the static World
 * and step it with RunFrames. Probe components write their callbacks into a static journal, which
 * is then compared with an expected list. Tests that read the journal clear it first, and clear it
 * again where setup calls would hide the calls under test.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Scene;

/// <summary>Records every lifecycle call of every probe into one shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so calls from different probes land in one list and their relative order can be
    /// compared. Entries outlive a test, hence the Clear at the start of each test that reads it.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read at the moment a callback runs: a callback that comes before the assignment is logged
    /// with an empty tag, as ".Awake".
    /// </summary>
    public string Tag = "";
    void Note(string what) => Journal.Add($"{Tag}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because World, Scenes
/// and the journal are shared static state.
/// </summary>
[Collection("GL")]
public class LifecycleTests(GlHost gl)
{
    /// <summary>
    /// AddComponent on an active object calls Awake before it returns, too early for the tag. The
    /// batch holds Awake and OnEnable back until EndBatch, so they are logged as "P.Awake" and not
    /// ".Awake".
    /// </summary>
    static Probe Add(SceneObject o, string tag)
    {
        World.BeginBatch();
        var p = o.AddComponent<Probe>();
        p.Tag = tag;
        World.EndBatch();
        return p;
    }

    [Fact]
    public void Lifecycle_runs_in_order_through_activation_changes_and_destroy() => gl.Run(h =>
    {
        Probe.Journal.Clear();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        Add(parent, "P");
        var c = Add(child, "C");
        h.RunFrames(1);
        parent.SetActive(false);   // disables the child's component too
        h.RunFrames(1);            // nothing runs
        // Enabling again repeats OnEnable but not Awake or Start, which run once per component.
        parent.SetActive(true);
        // Turns off only this component; its object stays active, so the next frame logs P alone.
        c.enabled = false;
        h.RunFrames(1);
        World.Destroy(parent);     // deferred to the end of the frame
        Assert.NotNull(World.Find("parent"));
        h.RunFrames(1);
        Assert.Null(World.Find("parent"));

        // The rows follow the steps above: creation, first frame, deactivation, reactivation with
        // C switched off, a frame with P only, and the frame that destroys. In the last row P
        // still gets Update and LateUpdate before the destruction. The child goes before its
        // parent, and C has no OnDisable there because it was already disabled.
        Assert.Equal(new[]
        {
            "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable",
            "P.Start", "P.Update", "C.Start", "C.Update", "P.LateUpdate", "C.LateUpdate",
            "P.OnDisable", "C.OnDisable",
            "P.OnEnable", "C.OnEnable", "C.OnDisable",
            "P.Update", "P.LateUpdate",
            "P.Update", "P.LateUpdate", "C.OnDestroy", "P.OnDisable", "P.OnDestroy",
        }, Probe.Journal);
    });

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_add_component_awakes_at_once() => gl.Run(h =>
    {
        Probe.Journal.Clear();
        var o = new SceneObject("sleeper");
        // Must come before AddComponent: on an inactive object Awake waits for activation, so the
        // tag can be set afterwards without a batch.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Tag = "S";
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "S.Awake", "S.OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        var live = new SceneObject("live").AddComponent<Probe>(); // Awake and OnEnable at once
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal);
        Assert.Same(p, World.FindFirst<Probe>());   // creation order
        Assert.Equal(2, World.FindAll<Probe>().Count);
        // Find, FindFirst and FindAll skip inactive objects, so the count drops from 2 to 1 and
        // "sleeper" can no longer be found by name.
        o.SetActive(false);
        Assert.Single(World.FindAll<Probe>());
        Assert.Same(live, World.FindFirst<Probe>());
        Assert.Null(World.Find("sleeper"));
    });

    [Fact]
    public void Scene_load_replaces_objects_except_survivors_and_raises_loaded() => gl.Run(h =>
    {
        Probe.Journal.Clear();
        SceneObject? survivor = null;
        // The delegate is the scene's content: it runs when the scene is loaded, not here, so
        // survivor stays null until Load(0).
        Scenes.Register(0, "first", () =>
        {
            Add(new SceneObject("doomed"), "D");
            survivor = new SceneObject("keeper");
            Add(survivor, "K");
            survivor.SurviveSceneLoads();
        });
        Scenes.Register(1, "second", () => Add(new SceneObject("fresh"), "F"));
        var loaded = new List<string>();
        Scenes.Loaded += d => loaded.Add(d.Name);

        Scenes.Load(0);
        h.RunFrames(1);
        // Drops the calls of the first scene, so the list below holds only what the switch itself
        // causes.
        Probe.Journal.Clear();
        Scenes.Load("second");   // outside a frame: at once
        Assert.Equal(new[] { "first", "second" }, loaded);
        Assert.Null(World.Find("doomed"));
        Assert.Same(survivor, World.Find("keeper"));
        Assert.NotNull(World.Find("fresh"));
        // The old scene is torn down before the new one is built. K is absent because a survivor
        // gets no callbacks during the switch.
        Assert.Equal(new[] { "D.OnDisable", "D.OnDestroy", "F.Awake", "F.OnEnable" }, Probe.Journal);
        // No scene is registered under 7, and an unknown index is reported by an exception.
        Assert.Throws<ArgumentException>(() => Scenes.Load(7));
    });

    [Fact]
    public void Application_quit_reaches_every_awake_component() => gl.Run(h =>
    {
        Probe.Journal.Clear();
        Add(new SceneObject("a"), "A");
        h.RunFrames(1);
        Probe.Journal.Clear();
        EngineLoop.Shutdown();
        // Quit comes first, while the component is still enabled, and the normal disable and
        // destroy calls follow.
        Assert.Equal(new[] { "A.OnApplicationQuit", "A.OnDisable", "A.OnDestroy" }, Probe.Journal);
    });

    [Fact]
    public void Reparenting_keeps_or_moves_the_world_position() => gl.Run(_ =>
    {
        var a = new SceneObject("a");
        a.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        // Keeping the world position rewrites the local one: 1 - 10 = -9 on x, while y and z stay
        // because the parent is at 0 there.
        b.Transform.SetParent(a.Transform, keepWorldPosition: true);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), b.Transform.LocalPosition);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Without keepWorldPosition the local position stays at 1, so the world position moves to
        // 10 + 1 = 11.
        c.Transform.SetParent(a.Transform, keepWorldPosition: false);
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), c.Transform.Position);
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    });

    /// <summary>
    /// Asks for another scene from inside the builder of the current one, since AddComponent calls
    /// Awake at once.
    /// </summary>
    sealed class LoadOnAwake : Component
    {
        protected internal override void Awake() => Scenes.Load("next");
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_built_follows_that_build() => gl.Run(h =>
    {
        var loaded = new List<string>();
        Scenes.Register(0, "redirect", () => new SceneObject("gatekeeper").AddComponent<LoadOnAwake>());
        Scenes.Register(1, "next", () => new SceneObject("destination"));
        Scenes.Loaded += d => loaded.Add(d.Name);
        Scenes.Load(0);
        // The inner request waits until the running build is done: "redirect" is still reported as
        // loaded, and only then does "next" replace it.
        Assert.Equal(new[] { "redirect", "next" }, loaded);
        Assert.Null(World.Find("gatekeeper"));
        Assert.NotNull(World.Find("destination"));
        Assert.Equal("next", Scenes.Active!.Name);
    });
}
