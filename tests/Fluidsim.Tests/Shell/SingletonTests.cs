/*
 * Checks how Singleton finds, creates, caches and announces its instance, and how the bootstrap
 * builds on that. Probe is a singleton of the tests' own that counts its Awake calls, and
 * GameProbe records when the game manager starts it. The first tests arrange scene objects before
 * touching Probe.Instance, because the first access decides which object is used. The later ones
 * build a small scene with ManagersCreator, run frames, and check when the game starts and what
 * survives loading the scene again.
 */
using Engine.Scene;
using Engine.Services;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Shell;

public class Probe : Singleton<Probe>
{
    /// <summary>
    /// Must stay at 1 for an instance: a higher count would mean that Awake ran twice on the same
    /// component.
    /// </summary>
    public int awakeCount;
    protected override void Awake() => awakeCount++;
}

/// <summary>Counts how often the game manager starts it.</summary>
public class GameProbe : Component, IGame
{
    public int starts;
    /// <summary>
    /// -1 means not started yet, which keeps it distinct from any real frame number.
    /// </summary>
    public int frameAtStart = -1;

    public void StartGame()
    {
        starts++;
        frameAtStart = Engine.Time.FrameCount;
    }
}

[Collection("GL")]
public class SingletonTests(GlHost gl)
{
    /// <summary>
    /// The name the singleton looks for and gives to a new object: namespace plus class name. It
    /// must follow if Probe is renamed or moved, and it is a constant so that the InlineData
    /// attributes can use it.
    /// </summary>
    const string ProbeName = "Fluidsim.Tests.Shell.Probe";

    [Fact]
    public void Without_any_component_the_first_access_creates_one_on_an_object_named_after_the_full_type() => gl.Run(_ =>
    {
        Assert.False(Probe.IsAwake);
        Assert.Null(World.Find(ProbeName));

        var first = Probe.Instance;
        Assert.True(Probe.IsAwake);
        Assert.Equal(ProbeName, first.SceneObject.Name);
        Assert.Equal(1, first.awakeCount);
        Assert.Same(first, Probe.Instance);
        Assert.Single(World.FindAll<Probe>());
    });

    /// <summary>
    /// An object may carry the plain type name or that name followed by (Clone); in both cases the
    /// component is added to it and no new object is made.
    /// </summary>
    [Theory]
    [InlineData(ProbeName)]
    [InlineData(ProbeName + "(Clone)")]
    public void An_active_host_object_with_the_type_name_receives_the_component(string hostName) => gl.Run(_ =>
    {
        var host = new SceneObject(hostName);
        var instance = Probe.Instance;
        Assert.Same(host, instance.SceneObject);
        Assert.Equal(1, instance.awakeCount);
    });

    [Fact]
    public void An_inactive_host_or_an_inactive_component_is_not_found() => gl.Run(_ =>
    {
        var hidden = new SceneObject(ProbeName);
        var hiddenProbe = hidden.AddComponent<Probe>();
        // The component is added while its object is still active, then hidden. Neither the hidden
        // component nor its correctly named object may be picked, so a new active object has to
        // appear.
        hidden.SetActive(false);

        var instance = Probe.Instance;
        Assert.NotSame(hiddenProbe, instance);
        Assert.NotSame(hidden, instance.SceneObject);
        Assert.True(instance.SceneObject.ActiveInHierarchy);
    });

    [Fact]
    public void Two_active_components_log_the_error_and_raise_with_the_count_and_short_name() => gl.Run(_ =>
    {
        // a is created first, and it is the one the cached instance must be after the error.
        var a = new SceneObject("a").AddComponent<Probe>();
        new SceneObject("b").AddComponent<Probe>();
        InvalidOperationException? e = null;
        // The same access must log one error and throw. The exception carries the count and the
        // short type name, not the full name used for objects.
        var errors = LogCapture.During(LogLevel.Error, () => e = Assert.Throws<InvalidOperationException>(() => Probe.Instance));
        Assert.Equal("Too many (2) prefab singletons of type: Probe", e!.Message);
        Assert.Equal(["Singleton: there are 2 of Probe"], errors);
        // The first one found stays cached.
        Assert.True(Probe.IsAwake);
        // Only the access that met the duplicates throws; this one returns the cached component
        // although b still exists.
        Assert.Same(a, Probe.Instance);
    });

    [Fact]
    public void A_destroyed_instance_is_no_instance() => gl.Run(_ =>
    {
        var first = Probe.Instance;
        // Destroys the whole object at once. The cached reference then points at a dead component,
        // so IsAwake must turn false and the next access must create another.
        World.DestroyImmediate(first.SceneObject);
        Assert.False(Probe.IsAwake);
        Assert.NotSame(first, Probe.Instance);
    });

    [Fact]
    public void Enable_and_disable_are_told_to_both_callback_lists() => gl.Run(_ =>
    {
        var seen = new List<string>();
        Action<bool, Type> typed = (on, t) => seen.Add($"{on}:{t.Name}");
        Action<bool> plain = on => seen.Add(on.ToString());
        Probe.onActivated += typed;
        Probe.OnActivated += plain;
        try
        {
            // Creating the instance already counts as enabling, which gives the first of the three
            // pairs expected below. In each pair the typed callback comes before the plain one.
            var p = Probe.Instance;
            p.enabled = false;
            p.enabled = true;
        }
        finally
        {
            // The lists belong to the type, not to an instance, so a callback left in them would
            // also be called by later tests.
            Probe.onActivated -= typed;
            Probe.OnActivated -= plain;
        }
        Assert.Equal(["True:Probe", "True", "False:Probe", "False", "True:Probe", "True"], seen);
    });

    [Fact]
    public void Activate_and_SetParent_move_the_instance() => gl.Run(_ =>
    {
        var parent = new SceneObject("parent");
        var p = Probe.Activate(parent.Transform);
        Assert.Same(parent.Transform, p.Transform.Parent);

        p.SetParent("holder");
        var holder = World.Find("holder");
        Assert.NotNull(holder);
        Assert.Same(holder.Transform, p.Transform.Parent);
        // The second call with the same name must reuse the existing holder and not add another.
        p.SetParent("holder");
        Assert.Single(World.AllObjects, o => o.Name == "holder");
    });

    // ---- game manager and bootstrap ----

    static ManagersCreator BuildMainLikeScene(StateGameEnum state, out GameProbe game)
    {
        // The managers and the game object are created in one batch, and the state is set before
        // EndBatch closes it.
        World.BeginBatch();
        var creator = new SceneObject("Managers").AddComponent<ManagersCreator>();
        creator.curStateGame = state;
        game = new SceneObject("Game").AddComponent<GameProbe>();
        World.EndBatch();
        return creator;
    }

    [Theory]
    [InlineData(StateGameEnum.Menu, 0)]
    [InlineData(StateGameEnum.Pause, 1)]
    [InlineData(StateGameEnum.Game, 1)]
    [InlineData(StateGameEnum.EndGame, 1)]
    public void The_game_starts_once_at_the_end_of_the_first_frame_unless_the_state_is_Menu(StateGameEnum state, int starts) => gl.Run(h =>
    {
        using var scope = new ShellScope();
        BuildMainLikeScene(state, out var game);
        // Building the scene alone must not start the game; that takes the first frame.
        Assert.Equal(0, game.starts);
        h.RunFrames(1);
        Assert.Equal(starts, game.starts);
        if (starts == 1) Assert.Equal(1, game.frameAtStart);
        // Further frames must neither start the game a second time nor start it late in the Menu
        // state.
        h.RunFrames(5);
        Assert.Equal(starts, game.starts);
    });

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Debug_and_fake_shop_hold_only_in_a_development_build(bool dev, bool expected) => gl.Run(h =>
    {
        using var scope = new ShellScope(dev);
        BuildMainLikeScene(StateGameEnum.Game, out _);
        Assert.Equal(expected, GameManager.Instance.IsDebug);
        Assert.Equal(expected, GameManager.Instance.IsFakeShop);
        Assert.Equal(StateGameEnum.Game, GameManager.Instance.CurrentStateGame);
    });

    [Fact]
    public void Loading_the_main_scene_again_makes_no_second_store_or_game_manager() => gl.Run(h =>
    {
        using var scope = new ShellScope();
        int builds = 0;
        // The counter proves that the second load really ran the build function again; otherwise
        // finding a single store would show nothing.
        Scenes.Register(1, "main", () => { builds++; BuildMainLikeScene(StateGameEnum.Game, out _); });
        Scenes.Load("main");
        h.RunFrames(2);
        var store = DataManager.Instance;
        var manager = GameManager.Instance;

        Scenes.Load("main");
        h.RunFrames(2);

        Assert.Equal(2, builds);
        Assert.Same(store, Assert.Single(World.FindAll<DataManager>()));
        Assert.Same(manager, Assert.Single(World.FindAll<GameManager>()));
        // The game object belongs to the scene and is replaced on loading, so one remains, while
        // the store and the manager above must be the very same objects as before.
        Assert.Single(World.FindAll<GameProbe>());
    });
}
