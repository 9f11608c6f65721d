using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A still interface is laid over the scene from its cached picture. Whatever changes in it — text, an
/// active flag, a colour, a drag, a press, texels, the window's size — the cached picture must be what
/// drawing the interface gives, and it must be laid over the scene once, premultiplied.
/// </summary>
[Collection("GL")]
public class CanvasCacheTests(GlHost gl)
{
    const int W = 240, H = 160;
    // Cached and drawn pictures round translucent layers differently by a step or two of 255.
    const int Tolerance = 2;

    sealed class Scene
    {
        public required Camera Camera;
        public required Image Panel, Box, Picture;
        public required Text Label;
        public required Slider Slider;
        public required Toggle Toggle;
        public required Button Button;
        public required Texture2D Texels;
    }

    /// <summary>A translucent rounded panel over a coloured background, with a box, text, a slider, a switch, a button and a picture.</summary>
    static Scene Build(HeadlessHost h)
    {
        var canvas = UITestKit.Canvas(h, W, H);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.9f, 0.3f, 0.1f, 1f);
        var panel = UITestKit.Box(canvas.Transform, "panel", 4, 4, W - 8, H - 8, new Color(0f, 0f, 0f, 0.6f));
        panel.cornerRadius = 12f;
        var box = UITestKit.Box(panel.Transform, "box", 10, 10, 60, 40, new Color(0.2f, 0.8f, 0.3f, 0.85f));
        var label = UIFactory.CreateText(panel.Transform, "label", "Aa", new Vector2(80, 40), 32f);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(80, 10), new Vector2(80, 40));
        var slider = UIFactory.CreateSlider(panel.Transform, "slider", new Vector2(200, 40), knobSize: 30f, trackThickness: 10f);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, 60), new Vector2(200, 40));
        var toggle = UIFactory.CreateToggle(panel.Transform, "toggle", false, new Vector2(60, 34));
        toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, 110), new Vector2(60, 34));
        var button = UIFactory.CreateButton(panel.Transform, "button", "OK", new Vector2(70, 34), accent: true);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(90, 110), new Vector2(70, 34));
        var texels = new Texture2D(2, 2, FilterMode.Point, Enumerable.Repeat((byte)255, 16).ToArray());
        var picture = UITestKit.Box(panel.Transform, "picture", 180, 106, 40, 40, Color.White);
        picture.sprite = new Sprite(texels);
        return new Scene { Camera = camera, Panel = panel, Box = box, Picture = picture, Label = label, Slider = slider, Toggle = toggle, Button = button, Texels = texels };
    }

    /// <summary>
    /// Runs frames until the interface comes from the cache (it must, once it holds still), and checks that
    /// picture against the interface drawn anew over the same background. Returns the cached picture.
    /// </summary>
    static byte[] StillPicture(HeadlessHost h)
    {
        for (int i = 0; i < 120 && !UISystem.LastFrameFromCache; i++) h.RunFrames(1);
        h.RunFrames(1);
        Assert.True(UISystem.LastFrameFromCache, "a still interface is laid from the cache");
        var cached = UITestKit.Screen();
        UISystem.CacheCanvas = false;
        h.RunFrames(1);
        var drawn = UITestKit.Screen();
        UISystem.CacheCanvas = true;
        Assert.True(MaxDifference(cached, drawn) <= Tolerance,
            $"the cached interface differs from the drawn one by {MaxDifference(cached, drawn)} of 255");
        return cached;
    }

    static int MaxDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int max = 0;
        for (int i = 0; i < a.Length; i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "active flag", "colour tween", "opacity group", "slider drag", "switch", "press and hold", "texels", "resize",
    };

    static void Change(string kind, Scene s, HeadlessHost h)
    {
        switch (kind)
        {
            case "text": s.Label.text = "Bb"; break;
            case "active flag": s.Box.SceneObject.SetActive(false); break;
            case "colour tween":
            {
                var from = s.Box.color;
                var to = new Color(0.1f, 0.2f, 0.9f, 0.85f);
                var tween = Tweens.Value(0f, 1f, 0.2f, v => s.Box.color = Color.Lerp(from, to, v));
                for (int i = 0; i < 6; i++)
                {
                    h.RunFrames(1);
                    Assert.False(UISystem.LastFrameFromCache, "an animating interface is drawn, not cached");
                }
                Assert.True(tween.IsPlaying);
                break;
            }
            case "opacity group": s.Panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.3f; break;
            case "slider drag":
                UITestKit.Down(new Vector2(40, 84)); h.RunFrames(1);
                UITestKit.Move(new Vector2(120, 84)); h.RunFrames(1);
                UITestKit.Move(new Vector2(205, 86)); h.RunFrames(1);
                UITestKit.Up(new Vector2(205, 86)); h.RunFrames(1);
                Assert.True(s.Slider.normalizedValue > 0.8f);
                break;
            case "switch": s.Toggle.isOn = true; break;
            case "press and hold":
                // Still while the finger stays down: the pressed tint is what the cache must hold.
                UITestKit.Down(new Vector2(129, 131)); h.RunFrames(1);
                Assert.NotEqual(Color.White, s.Button.targetGraphic!.StateTint);
                break;
            case "texels":
                s.Texels.SetRegion(0, 0, 2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 0, 255 });
                break;
            case "resize": h.Resize(300, 200); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_still_interface_shows_at_once_and_in_every_cached_frame_after(string kind) => gl.Run(h =>
    {
        var s = Build(h);
        var before = StillPicture(h);
        Change(kind, s, h);
        if (kind != "colour tween") h.RunFrames(1);
        // A frame drawn just after the change, compared with what the still picture before it was.
        var first = UITestKit.Screen();
        var after = StillPicture(h);
        if (kind == "resize") Assert.NotEqual(before.Length, after.Length);
        else
        {
            Assert.True(MaxDifference(before, after) > 20, $"{kind}: the change shows");
            if (kind != "colour tween" && kind != "switch") Assert.True(MaxDifference(first, after) <= Tolerance, $"{kind}: the first frame after the change already shows it");
        }
        if (kind == "press and hold") UITestKit.Up(new Vector2(129, 131));
        s.Texels.Release();
        UITestKit.Done();
    });

    [Fact]
    public void A_still_translucent_interface_is_blended_once_over_a_changing_background() => gl.Run(h =>
    {
        var s = Build(h);
        Color[] backgrounds = [new(1f, 0f, 0f, 1f), new(0f, 0f, 1f, 1f), Color.White, Color.Black];
        foreach (var bg in backgrounds)
        {
            s.Camera.backgroundColor = bg;
            var screen = StillPicture(h);
            // Under the panel (black at 0.6), away from its widgets: 0.4 of the background. Blended twice
            // it would be 0.16; not premultiplied, darker still.
            var under = UITestKit.Pixel(screen, W, 200, 30);
            Assert.InRange(under.R, bg.r * 0.4f * 255 - 2, bg.r * 0.4f * 255 + 2);
            Assert.InRange(under.B, bg.b * 0.4f * 255 - 2, bg.b * 0.4f * 255 + 2);
            // Outside the panel the background shows unchanged.
            var outside = UITestKit.Pixel(screen, W, 1, 1);
            Assert.Equal((byte)(bg.r * 255), outside.R);
            Assert.Equal((byte)(bg.b * 255), outside.B);
        }
        s.Texels.Release();
        UITestKit.Done();
    });

    [Fact]
    public void The_cached_interface_is_laid_only_over_the_tiles_its_quads_touch() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, W, H);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        UITestKit.Box(canvas.Transform, "corner", 3, 3, 20, 10, new Color(1f, 1f, 1f, 0.5f));
        UITestKit.Box(canvas.Transform, "off screen", W + 10, 10, 50, 50, Color.White);
        StillPicture(h);
        // Pixel boxes 3..23 × 3..13 touch tiles 0..1 × 0: two tiles.
        Assert.Equal(2 * CanvasCache.TileSize * CanvasCache.TileSize, UISystem.CachedPixels);
        Assert.Equal(1, UISystem.LastQuadCount);   // the box beyond the screen's edge is left out
        UITestKit.Done();
    });
}
