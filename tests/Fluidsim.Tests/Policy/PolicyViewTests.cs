/*
 * Tests the policy view without the gate's manager: BuildView puts a view on a new canvas, and
 * Init then gives it an orientation, a style, an address and a text table. The texts come from a
 * small table written by each test that needs one, whose fixture also collects log lines for the
 * checks. Begin must run before a view is built or a browser launcher is set, because it resets
 * the interface and clears the launcher; End does the same afterwards.
 */
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using Fluidsim.Tests.Localization;
using fluidsim;
using PolicyPopup;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Policy.PolicyTestKit;

namespace Fluidsim.Tests.Policy;

[Collection("GL")]
public sealed class PolicyViewTests(GlHost gl)
{
    const string Url = "https://example.com/policy?from=app";

    /// <summary>
    /// Holds only EN, RU and JP, so that other device languages exercise the fallback to EN.
    /// </summary>
    const string Texts = """
        <texts>
          <header_text EN="Policy" RU="Политика" JP="ポリシー" />
          <main_text EN="Main text." RU="Основной текст." JP="本文。" />
          <main_text_policy EN="Link" RU="Ссылка" JP="リンク" />
          <button_ok EN="OK" RU="Да" JP="はい" />
        </texts>
        """;

    /// <summary>
    /// The device language is set before Init, which composes the text from it; null leaves the
    /// view without a given language.
    /// </summary>
    static PolicyView BuildView(string? deviceLanguage = null)
    {
        var canvas = UIFactory.CreateCanvas("Policy Canvas");
        var view = GateScene.BuildView(canvas.Transform);
        view.SystemLanguage = deviceLanguage;
        return view;
    }

    [Fact]
    public void TheLinkGoesFirstInKoreanAndJapaneseAndLastElsewhere() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        try
        {
            using var fx = new TableFixture();
            fx.Write("policy", Texts);
            // The replaced string must match the line in Texts character for character; otherwise
            // the key stays in the table and the last case finds a link text.
            fx.Write("no_link_text", Texts.Replace("<main_text_policy EN=\"Link\" RU=\"Ссылка\" JP=\"リンク\" />", ""));
            // The part of the link markup after the opening tag, shared by the cases that show the
            // English link text.
            const string en = "<#0099ff>Link</color></link>";
            var cases = new (string Device, string Resource, string Header, string Main, string Ok)[]
            {
                // A Korean device: the table falls back to EN, the composition follows the Korean order.
                ("ko-KR", "policy", "Policy", $"<link={Url}>{en} Main text.", "OK"),
                ("ja-JP", "policy", "ポリシー", $"<link={Url}><#0099ff>リンク</color></link>本文。", "はい"),
                ("ru-RU", "policy", "Политика", $"Основной текст. <link={Url}><#0099ff>Ссылка</color></link>", "Да"),
                // Chinese is not in the view's language map: the link goes last.
                ("zh-CN", "policy", "Policy", $"Main text. <link={Url}>{en}", "OK"),
                ("fr-FR", "policy", "Policy", $"Main text. <link={Url}>{en}", "OK"),
                // A missing key leaves its place empty; the link markup is still built.
                ("en-US", "no_link_text", "Policy", $"Main text. <link={Url}><#0099ff></color></link>", "OK"),
            };
            foreach (var c in cases)
            {
                var view = BuildView(c.Device);
                // The device language reaches both the table, which picks the words, and the view,
                // which picks the order. For ko-KR the words are English but the link still comes
                // first.
                view.Init(PolicyViewOrientation.Portrait, GateScene.DarkStyle, Url, fx.Table(c.Resource, c.Device));
                var w = view.window!;
                Assert.Same(view.windowPortrait, w);
                Assert.Equal((c.Header, c.Main, c.Ok), (w.header!.text, w.mainText!.text, w.okText!.text));
                // Removes this case's view so that it does not stay in the world beside the next
                // one.
                World.DestroyImmediate(view.SceneObject);
            }
            // Reported in the reader's language: the table of that case is English.
            Assert.Equal([(LogLevel.Error, "Text table key not found: [main_text_policy]")], fx.Lines);
        }
        finally { End(); }
    });

    [Fact]
    public void InitLeavesOneOkListenerAndEachPressCallsTheOwnerOnce() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        try
        {
            using var fx = new TableFixture();
            fx.Write("policy", Texts);
            var table = fx.Table("policy");
            var view = BuildView("en-US");
            // With no fade to wait for, the window can be tapped after a single frame.
            view.transitionsDuration = 0f;

            view.Init(PolicyViewOrientation.Portrait, GateScene.DarkStyle, Url, table);
            Assert.True(view.windowPortrait!.SceneObject.ActiveInHierarchy);
            Assert.False(view.windowLandscape!.SceneObject.ActiveSelf);

            // Nobody listening yet: a press does nothing.
            h.RunFrames(1);
            Tap(h, Centre(view.window!.okButton!));

            // Initialised twice on the same landscape window on purpose: if Init added a listener
            // without removing the earlier one, the count below would be 2 and one tap would raise
            // accepted by 2.
            view.Init(PolicyViewOrientation.Landscape, GateScene.LightStyle, Url, table);
            view.Init(PolicyViewOrientation.Landscape, GateScene.LightStyle, Url, table);
            int accepted = 0;
            // Assigned after Init, so the button must look up the callback when pressed and not
            // when Init runs.
            view.OnUserAcceptsPolicy = () => accepted++;
            var window = view.window!;
            Assert.Same(view.windowLandscape, window);
            Assert.False(view.windowPortrait.SceneObject.ActiveSelf);
            Assert.Equal(1, window.okButton!.onClick.ListenerCount);
            Assert.Equal(GateScene.LightStyle.windowColor, window.picture!.color);

            h.RunFrames(1);
            Tap(h, Centre(window.okButton));
            Assert.Equal(1, accepted);
            Tap(h, Centre(window.okButton));
            Assert.Equal(2, accepted);
            // A tap beside the button is no press.
            Tap(h, new System.Numerics.Vector2(5f, 5f));
            Assert.Equal(2, accepted);
        }
        finally { End(); }
    });

    [Fact]
    public void TheTransitionLayerFadesInLinearlyOverItsDuration() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        try
        {
            var view = BuildView();   // no Init: the fade runs regardless
            var layer = view.transitionCanvas!;
            // Set after the view is built but before its first frame, and still in time to govern
            // the fade.
            view.transitionsDuration = 2f;
            Assert.Equal(0f, layer.alpha);
            h.RunFrames(30);
            // A frame lasts 1/60 s, so 30 frames are 0.5 s, a quarter of the 2 s fade.
            Assert.Equal(0.25f, layer.alpha, 0.002f);
            h.RunFrames(30);
            Assert.Equal(0.5f, layer.alpha, 0.002f);
            // Brings the total to 121 frames, one more than the 120 the fade takes, so the end
            // value can be compared exactly.
            h.RunFrames(61);
            Assert.Equal(1f, layer.alpha);
            h.RunFrames(10);
            // Further frames must leave the layer at full alpha, neither overshooting nor starting
            // the fade again.
            Assert.Equal(1f, layer.alpha);
        }
        finally { End(); }
    });

    [Fact]
    public void TappingTheLinkOpensOnlyWebAddresses() => gl.Run(h =>
    {
        Begin(h, 540, 960);
        try
        {
            using var fx = new TableFixture();
            fx.Write("policy", Texts);
            var opened = new List<string>();
            // Records the address instead of starting a browser; returning true reports it as
            // opened.
            Browser.Launcher = url => { opened.Add(url); return true; };

            foreach (var (address, opens) in new[] { (Url, true), ("file:///etc/passwd", false) })
            {
                opened.Clear();
                var view = BuildView("en-US");
                view.transitionsDuration = 0f;
                view.Init(PolicyViewOrientation.Portrait, GateScene.DarkStyle, address, fx.Table("policy"));
                h.RunFrames(1);
                // PointOnLink throws when no pixel carries the address, so the file address is
                // proven to be a tappable link, and the empty list below comes from the refusal to
                // open it.
                Tap(h, PointOnLink(view.window!.mainText!, address));
                Assert.Equal(opens ? [address] : [], opened);
                World.DestroyImmediate(view.SceneObject);
            }
            Assert.Contains(fx.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused to open \"file:///etc/passwd\""));
        }
        finally { End(); }
    });
}
