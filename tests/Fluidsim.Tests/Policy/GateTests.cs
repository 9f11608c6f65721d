/*
 * Drives the real policy gate scene through simulated launches and checks what it shows, what it
 * stores and where it leads. A test calls Begin, points preferences at a temporary folder,
 * registers the gate and a marker main scene, loads scene 0 and then steps frames, taps or presses
 * keys. Engine, scene and preference state is static, so a further launch within one test goes
 * through EngineLoop_Reset and then Register again. The finally blocks call End and unload the
 * preferences so that nothing carries over to the next test.
 */
using Engine.Input;
using Engine.Scene;
using Engine.Services;
using Engine.Storage;
using Fluidsim.Tests.Localization;
using fluidsim;
using PolicyPopup;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Policy.PolicyTestKit;

namespace Fluidsim.Tests.Policy;

/// <summary>
/// Shares the GL collection with the other tests that use the host; xUnit does not run the classes
/// of one collection in parallel, which the static state used here depends on.
/// </summary>
[Collection("GL")]
public sealed class GateTests(GlHost gl)
{
    const string MainMarker = "Main Scene Marker";

    /// <summary>The real gate at build index 0, a stand-in main scene at 1, preferences in a temporary folder.</summary>
    static void Register(TempDir data, Action? gate = null)
    {
        // Loaded before any scene, because the gate decides from the stored acceptance while the
        // scene loads.
        Preferences.Load(data.Path);
        Scenes.Register(0, GateScene.Name, gate ?? GateScene.Build);
        // The marker object lets a test prove that the main scene was really built, not just that
        // its name became the active one.
        Scenes.Register(1, "main", () => new SceneObject(MainMarker));
    }

    /// <summary>
    /// Reads through a new store over the file, so it reports what reached the disk rather than
    /// what Preferences holds in memory. With the default, -1 means nothing was stored and 1 means
    /// accepted.
    /// </summary>
    static int StoredAcceptance(TempDir data, int absent = -1)
        => new PreferenceStore(data.File(PreferenceStore.DefaultFileName)).GetInt(PolicyManager.PREFS_KEY, absent);

    [Fact]
    public void FirstLaunchShowsTheWindowOkStoresAcceptanceAndLaterLaunchesGoStraightOn() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        using var data = new TempDir();
        try
        {
            Register(data);
            Scenes.Load(0);
            // Enough frames for the window's fade to finish; the alpha of exactly 1 below relies
            // on it.
            h.RunFrames(40);
            var view = World.FindFirst<PolicyView>()!;
            Assert.Same(view.windowPortrait, view.window);
            Assert.True(view.window!.SceneObject.ActiveInHierarchy);
            Assert.Equal(1f, view.transitionCanvas!.alpha);
            Assert.NotEqual("", view.window.header!.text);
            Assert.Contains($"<link={PolicyPopup.PrivacyPolicyDocument.LinkId}><#0099ff>", view.window.mainText!.text);

            // The desktop window turns landscape: the landscape layout takes over.
            h.Resize(960, 540);
            h.RunFrames(2);
            Assert.Same(view.windowLandscape, view.window);
            Assert.False(view.windowPortrait!.SceneObject.ActiveSelf);
            // Neither showing the window nor switching its layout may count as acceptance.
            Assert.Equal(-1, StoredAcceptance(data));

            // view.window is read again after the resize, so the tap lands on the landscape
            // layout's button.
            Tap(h, Centre(view.window!.okButton!));
            Assert.Equal("main", Scenes.Active!.Name);
            Assert.NotNull(World.Find(MainMarker));
            Assert.Null(World.FindFirst<PolicyManager>());
            Assert.Equal(1, StoredAcceptance(data));

            // The next launch reads the stored acceptance and never builds a window.
            EngineLoop_Reset();
            // Same folder as before, so the 1 written by the tap is what this launch finds.
            Register(data);
            Scenes.Load(0);
            // Checked before any frame runs: the gate has to hand over within Scenes.Load itself.
            Assert.Equal("main", Scenes.Active!.Name);
            Assert.Null(World.FindFirst<PolicyView>());
            h.RunFrames(3);
            Assert.Equal("main", Scenes.Active!.Name);
            Assert.NotNull(World.Find(MainMarker));
        }
        finally { End(); Preferences.Unload(); }
    });

    [Fact]
    public void EscapeOnTheGateQuitsWithoutAccepting() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        using var data = new TempDir();
        try
        {
            Register(data);
            Scenes.Load(0);
            h.RunFrames(3);
            Input.KeyDown(Key.Escape);
            h.RunFrames(1);
            Assert.False(Engine.Services.App.IsQuitRequested);   // quits on release
            Input.KeyUp(Key.Escape);
            h.RunFrames(1);
            Assert.True(Engine.Services.App.IsQuitRequested);
            Assert.Equal(GateScene.Name, Scenes.Active!.Name);
            // Checked both in memory and on disk: quitting must leave no trace that a later launch
            // could take for consent.
            Assert.False(Preferences.HasKey(PolicyManager.PREFS_KEY));
            Assert.False(File.Exists(data.File(PreferenceStore.DefaultFileName)));
        }
        finally { End(); Preferences.Unload(); }
    });

    [Fact]
    public void TheConfiguredStyleIsUsedElseTheFirstAndWithoutStylesTheGateQuits() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        using var data = new TempDir();
        try
        {
            // Used is the style expected on screen, null when the gate should quit. In the third
            // case Light is wanted but only the dark style is listed, so the first entry, dark, is
            // used.
            var cases = new (PolicyTypeStyleEnum Wanted, PolicyViewStyle[] Styles, PolicyViewStyle? Used)[]
            {
                (PolicyTypeStyleEnum.Light, [GateScene.DarkStyle, GateScene.LightStyle], GateScene.LightStyle),
                (PolicyTypeStyleEnum.Dark, [GateScene.LightStyle, GateScene.DarkStyle], GateScene.DarkStyle),
                (PolicyTypeStyleEnum.Light, [GateScene.DarkStyle], GateScene.DarkStyle),
                (PolicyTypeStyleEnum.Dark, [], null),
            };
            foreach (var c in cases)
            {
                // A new capture per case, so the error expected from the empty list cannot be
                // mixed up with the lines of another case.
                using var log = new TableFixture();
                EngineLoop_Reset();
                Register(data, () =>
                {
                    // The real gate is built first and its manager then reconfigured inside the
                    // same scene builder, so the changes are in place before the first frame.
                    GateScene.Build();
                    var manager = World.FindFirst<PolicyManager>()!;
                    manager.typeStyle = c.Wanted;
                    manager.styles = [.. c.Styles];
                });
                Scenes.Load(0);
                h.RunFrames(2);
                var view = World.FindFirst<PolicyView>()!;
                if (c.Used != null)
                {
                    // The window colour identifies the style, which works only while the dark and
                    // light styles differ in it.
                    Assert.Equal(c.Used.windowColor, view.window!.picture!.color);
                    Assert.False(Engine.Services.App.IsQuitRequested);
                    Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
                }
                else
                {
                    Assert.Null(view.window);
                    Assert.False(view.windowPortrait!.SceneObject.ActiveSelf);
                    Assert.True(Engine.Services.App.IsQuitRequested);
                    Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("style list is empty"));
                    Assert.Equal(GateScene.Name, Scenes.Active!.Name);
                }
            }
        }
        finally { End(); Preferences.Unload(); }
    });

    [Fact]
    public void A_policy_link_the_system_cannot_open_is_told_in_a_toast_that_names_the_page_and_is_logged_once() => gl.Run(h =>
    {
        using var scope = new Fluidsim.Tests.Shell.ShellScope();
        using var data = new TempDir();
        var opened = new List<string>();
        bool opens = true;
        try
        {
            foreach (var (width, height) in new[] { (540, 960), (960, 540) })
            {
                Begin(h, width, height);
                // The lambda reads opens at the moment of the tap, so changing the variable
                // switches the outcome without installing another launcher.
                Browser.Launcher = url => { opened.Add(url); return opens; };
                EngineLoop_Reset();
                Register(data);
                Scenes.Load(0);
                h.RunFrames(40);
                var view = World.FindFirst<PolicyView>()!;
                var toast = CustomToast.Instance!;
                // Restarts the count for this window size, so the totals of 1 and 2 below hold in
                // both passes.
                opened.Clear();

                // Opened: nothing to tell.
                opens = true;
                Tap(h, PointOnLink(view.window!.mainText!, PrivacyPolicyDocument.LinkId));
                Assert.Single(opened);
                Assert.False(toast.surface!.IsShowing);

                // Not opened: the toast says so and where the page is, over the window but clear of its button.
                opens = false;
                // The log scope spans both sizes, so the second pass already contains the first
                // one's warning; only lines past this count are examined.
                int warningsBefore = scope.Lines(LogLevel.Warning).Count;
                Tap(h, PointOnLink(view.window.mainText!, PrivacyPolicyDocument.LinkId));
                h.RunFrames(20);
                // One call from the successful tap and one from the failed tap: a failure is not
                // retried.
                Assert.Equal(2, opened.Count);
                Assert.True(toast.surface.IsShowing);
                Assert.Equal(1f, toast.canvasGroup!.alpha);
                string page = PrivacyPolicyDocument.PathFor("EN");
                // Built from the same text table as the app, so rewording the toast does not break
                // the test, while a wrong key or page does.
                string told = TarvelTools.TarvelLocalizationManager.Instance.GetLocalText(TarvelTools.TextKeys.ToastPolicyNotOpened).Replace("{0}", page);
                Assert.Equal(told, toast.text!.text);
                var failures = scope.Lines(LogLevel.Warning).Skip(warningsBefore).ToList();
                // The toast shows the page as PathFor gives it, but the log holds its absolute URI
                // form, in which a space, for example, reads %20.
                Assert.True(failures.Count == 1 && failures[0].Contains(new Uri(page).AbsoluteUri), string.Join(" | ", failures));
                var toastRect = toast.text.RectTransform.ScreenRect;
                var okRect = view.window.okButton!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
                // Strict comparison: a toast ending at y 100 fails against a button starting at y
                // 100.
                Assert.True(toastRect.yMax < okRect.yMin, $"{width}x{height}: the toast {toastRect} reaches the OK button {okRect}");
                Assert.True(toastRect.xMin >= 0 && toastRect.xMax <= width && toastRect.yMin >= 0, $"{width}x{height}: the toast {toastRect} leaves the window");
                Assert.True(toast.text.DrawnPixelSize >= 12, $"{width}x{height}: the toast's text is {toast.text.DrawnPixelSize} px");
            }
        }
        finally { End(); Preferences.Unload(); }
    });

    /// <summary>A fresh start inside one test, as a new launch of the app would have.</summary>
    static void EngineLoop_Reset()
    {
        // Preferences are left alone here; each caller follows with Register, which loads them
        // again from the folder.
        Engine.Hosting.EngineLoop.ResetState();
        World.RethrowExceptions = true;
        Engine.UI.UISystem.Reset();
    }
}
