using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using fluidsim;
using fluidsim.Shop;
using fluidsim.Simulation;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>A temporary data folder in use for the preferences; put back on dispose.</summary>
internal sealed class PrefsScope : IDisposable
{
    readonly TempDir _dir = new();

    public PrefsScope() => DataFolder.Configure(_dir.Path);

    public string Folder => _dir.Path;
    public string PrefsFile => _dir.File(PreferenceStore.DefaultFileName);

    /// <summary>The preferences as stored in the file (not what is in memory).</summary>
    public PreferenceStore OnDisk() => new(PrefsFile);

    /// <summary>Forgets the preferences in memory, as a new start of the app does.</summary>
    public void Restart() => Preferences.Unload();

    public void Dispose()
    {
        DataFolder.Configure(null);
        _dir.Dispose();
    }
}

/// <summary>
/// The main scene's screens on the shared host, without the fluid: the colour control with a
/// catalogue, the panels as the main scene builds them, and taps found through the interface dump.
/// </summary>
internal sealed class ScreensScene
{
    public required PanelManager Manager;
    public required ColorController Colors;
    public required FluidShopManager ShopManager;
    /// <summary>The ad controller when the scene was loaded with ads.</summary>
    public AdmobController? Ads;
    readonly HeadlessHost _host;
    long _finger = 100;

    ScreensScene(HeadlessHost host) => _host = host;

    /// <summary>Builds and loads the screens (at 540 × 960 unless told); <paramref name="configure"/> may change scene values before the first frame.</summary>
    public static ScreensScene Load(HeadlessHost host, FluidDatabase? catalogue = null, Action<ScreensScene>? configure = null, bool withAds = false,
        int width = 540, int height = 960)
    {
        host.Resize(width, height);
        ScreensScene? scene = null;
        Scenes.Register(1, "screens-test", () =>
        {
            var colors = new SceneObject("ColorController").AddComponent<ColorController>();
            colors.database = catalogue ?? FluidDatabase.Load(FluidDatabase.DefaultPath);
            colors.SetAllColor();
            var manager = MainScenePanels.Build(colors);
            scene = new ScreensScene(host)
            {
                Manager = manager, Colors = colors, ShopManager = World.FindFirst<FluidShopManager>()!,
                Ads = withAds ? AdsBuilder.Build() : null,
            };
            configure?.Invoke(scene);
        });
        Scenes.Load("screens-test");
        return scene!;
    }

    public T Screen<T>() where T : Panel => (T)Manager.allPanels.Single(p => p.GetType() == typeof(T));

    /// <summary>Opens the loading screen as the app's start does (starting the ads first, when there are any).</summary>
    public void Start()
    {
        Ads?.InitStart();
        Manager.ShowLoading();
    }

    /// <summary>Runs frames, giving the ad network's worker thread wall-clock time, until <paramref name="done"/> holds.</summary>
    public void AdFramesUntil(Func<bool> done, string what) => Fluidsim.Tests.Ads.AdsKit.RunUntil(_host, done, what, 2000);

    /// <summary>Waits until the interstitials and a rewarded video have loaded.</summary>
    public void AdsLoaded() => AdFramesUntil(() => Ads!.IntertitialAvailable() && Ads.interstitialStart!.IsLoaded() && Ads.IncentivizedAvailable(), "the ads to load");

    /// <summary>Interstitial requests the screens made since <see cref="Requests"/> was last read.</summary>
    public int Requests()
    {
        int n = ScreenAds.InterstitialRequests - _requestsSeen;
        _requestsSeen = ScreenAds.InterstitialRequests;
        return n;
    }

    int _requestsSeen = ScreenAds.InterstitialRequests;

    public void Frames(int n) => _host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many ran (fails after <paramref name="max"/>).</summary>
    public int FramesUntil(Func<bool> done, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            _host.RunFrames(1);
            if (done()) return i;
        }
        Assert.Fail($"not reached within {max} frames; open: {Open}");
        return max;
    }

    /// <summary>The open panels, bottom first, the active one last, e.g. "Menu ChooseMode".</summary>
    public string Open => string.Join(" ", Manager.OpenedPanels.Select(p => p.PanelType));

    public bool Settled => !Manager.TransitionPending && Manager.OpenedPanels.All(p => p.State == PanelState.Shown);

    /// <summary>Runs until no transition is pending and every open panel is fully shown.</summary>
    public void Settle() => FramesUntil(() => Settled, 300);

    public List<UIDump.Element> Dump() => UIDump.Collect();

    public UIDump.Element Find(string path)
    {
        var all = Dump();
        var found = all.Where(e => e.Path == path).ToList();
        Assert.True(found.Count == 1, $"'{path}' is not on screen; visible: {string.Join(", ", all.Select(e => e.Path))}");
        return found[0];
    }

    /// <summary>A finger pressed and released at the centre of the element at <paramref name="path"/>, one frame each.</summary>
    public void Tap(string path)
    {
        var r = Find(path).Rect;
        TapAt(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
    }

    /// <summary>A finger pressed and released at <paramref name="at"/> (pixels, origin bottom-left), one frame each.</summary>
    public void TapAt(Vector2 at)
    {
        long finger = _finger++;
        Input.FingerDown(finger, at);
        _host.RunFrames(1);
        Input.FingerUp(finger, at);
        _host.RunFrames(1);
    }

    /// <summary>The catalogue cell of entry <paramref name="id"/> on a grid screen.</summary>
    public string Cell(string screenPath, int id)
    {
        int index = Array.FindIndex(((FluidDatabase)Colors.database!).Cast<FluidInfo>().ToArray(), f => f.Id == id);
        return $"{screenPath}/ShopElements/ShopElement{index}";
    }

    public const string MenuPath = "Canvas/ScreenMenu";
    public const string ModePath = "Canvas/ScreenChooseMode/MovableContent";
    public const string ColorPath = "Canvas/ScreenChooseColor/MovableContent";
    public const string ShopPath = "Canvas/ScreenShop";

    /// <summary>From the app's start to the settled menu (first start: a short loading).</summary>
    public void ToMenu()
    {
        Start();
        FramesUntil(() => Open == "Menu" && Settled);
    }

    /// <summary>
    /// As <see cref="ToMenu"/>, with the ads loaded before the loading screen starts. The network loads in
    /// real time while a headless loading screen passes in a fraction of a second, so without the wait
    /// whether the start interstitial is ready when the loading ends depends on how busy the machine is.
    /// </summary>
    public void ToMenuWithAdsLoaded()
    {
        Ads!.InitStart();
        AdsLoaded();
        Manager.ShowLoading();
        FramesUntil(() => Open == "Menu" && Settled);
    }
}
