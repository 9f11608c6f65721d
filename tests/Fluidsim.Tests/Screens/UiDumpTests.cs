/*
 * Builds one small canvas by hand, runs a frame, and compares the collected interface dump, read
 * back from its JSON text, with what is known about each element. The elements differ in one
 * respect at a time, such as being clear, inactive, faded, locked or covered, so that each rule of
 * the dump has its own witness. Creation order matters, because it sets the drawing order and with
 * it which element gets a tap.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Screens;

/// <summary>The interface dump on a small canvas whose every element is known.</summary>
[Collection("GL")]
public class UiDumpTests(GlHost gl)
{
    [Fact]
    public void The_dump_lists_what_draws_or_takes_touches_in_drawing_order_in_window_pixels() => gl.Run(h =>
    {
        h.Resize(540, 960);   // half the 1080 × 1920 reference: one canvas unit is half a pixel
        InterfaceFonts.EnsureDefault();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var panel = UIFactory.CreateImage(root, "Panel", new Vector2(400f, 200f), Color.Black);
        // It still draws, so it stays in the dump, but as an image that is not interactable.
        panel.raycastTarget = false;
        panel.RectTransform.Place(new(0f, 0f), new(0f, 0f), new(0f, 0f), new(100f, 40f), new(400f, 200f));   // bottom-left corner at (100, 40)
        var button = UIFactory.CreateButton(panel.Transform, "PlayButton", "Play", new Vector2(200f, 100f));
        UIFactory.CreateSlider(root, "Volume", new Vector2(600f, 80f)).value = 0.25f;
        UIFactory.CreateToggle(root, "Bloom", isOn: true);
        var area = UIFactory.CreateImage(root, "SaveZone", new Vector2(100f, 100f), Color.Clear);   // takes touches, draws nothing
        // Clear and closed to touches, it gives the dump no reason to list it, unlike SaveZone,
        // which differs only in taking touches.
        var silent = UIFactory.CreateImage(root, "Nothing", new Vector2(100f, 100f), Color.Clear);
        silent.raycastTarget = false;
        UIFactory.CreateText(root, "Hidden", "hidden", new Vector2(100f, 50f)).SceneObject.SetActive(false);
        var faded = UIFactory.CreateRect(root, "Faded", new Vector2(100f, 100f));
        // The group's zero alpha reaches its children, so the Ghost text below is left out
        // although its own object is active.
        faded.SceneObject.AddComponent<CanvasGroup>().alpha = 0f;
        UIFactory.CreateText(faded.Transform, "Ghost", "ghost", new Vector2(100f, 50f));
        var locked = UIFactory.CreateRect(root, "Locked", new Vector2(100f, 100f));
        // The lock is set on the group and not on the button: Off is still listed, with
        // interactable false.
        locked.SceneObject.AddComponent<CanvasGroup>().interactable = false;
        // Unplaced elements sit in the middle of their parent. Moving this one away means that
        // only the group can make Off unreachable, and that SaveZone stays uncovered.
        locked.anchoredPosition = new Vector2(300f, -300f);
        UIFactory.CreateButton(locked.Transform, "Off", "Off", new Vector2(100f, 100f));
        // A button under a touch-taking plate drawn after it, one under a plate that lets taps through.
        var under = UIFactory.CreateButton(root, "Under", "Under", new Vector2(100f, 100f));
        // Button and plate get the same offset, so the 200-unit Cover, created later, lies over
        // the whole 100-unit button, its centre included.
        under.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300f, 300f);
        var cover = UIFactory.CreateImage(root, "Cover", new Vector2(200f, 200f), new Color(0f, 0f, 0f, 0.5f));
        cover.RectTransform.anchoredPosition = new Vector2(-300f, 300f);
        var through = UIFactory.CreateButton(root, "Through", "Through", new Vector2(100f, 100f));
        through.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300f, 300f);
        var glass = UIFactory.CreateRect(root, "Glass", new Vector2(200f, 200f));
        glass.anchoredPosition = new Vector2(300f, 300f);
        // Pane is drawn over Through just as Cover is over Under, but this group lets the tap
        // pass, so the two pairs differ only in that.
        glass.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        UIFactory.CreateImage(glass.Transform, "Pane", new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0.3f));
        h.RunFrames(1);

        var json = JsonDocument.Parse(UIDump.ToJson(UIDump.Collect())).RootElement;
        // ToDictionary throws on a repeated key, so this also requires every path in the dump to
        // be unique.
        var items = json.EnumerateArray().ToDictionary(e => e.GetProperty("path").GetString()!);
        // A parent comes before its children, and siblings follow in creation order. Holders that
        // neither draw nor take touches, such as Locked, Glass and the slider's Handle, appear
        // only inside the paths of their children.
        Assert.Equal(
            ["Canvas/Panel", "Canvas/Panel/PlayButton", "Canvas/Panel/PlayButton/Label", "Canvas/Volume", "Canvas/Volume/Track",
             "Canvas/Volume/Track/Fill", "Canvas/Volume/Handle Area/Handle/Knob", "Canvas/Bloom", "Canvas/Bloom/On", "Canvas/Bloom/Knob",
             "Canvas/SaveZone", "Canvas/Locked/Off", "Canvas/Locked/Off/Label", "Canvas/Under", "Canvas/Under/Label",
             "Canvas/Cover", "Canvas/Through", "Canvas/Through/Label", "Canvas/Glass/Pane"],
            json.EnumerateArray().Select(e => e.GetProperty("path").GetString()));

        var play = items["Canvas/Panel/PlayButton"];
        Assert.Equal("button", play.GetProperty("kind").GetString());
        Assert.Equal("Play", play.GetProperty("text").GetString());
        Assert.True(play.GetProperty("interactable").GetBoolean());
        // The property must be absent for a plain button; one present with a null value would make
        // TryGetProperty return true.
        Assert.False(play.TryGetProperty("value", out _));
        // Centred in the panel: the panel spans x 50..250, y 20..120 in pixels; the button 100 × 50 px.
        Assert.Equal([100.0, 45.0, 100.0, 50.0], play.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));

        Assert.Equal("image", items["Canvas/Panel"].GetProperty("kind").GetString());
        Assert.False(items["Canvas/Panel"].GetProperty("interactable").GetBoolean());
        Assert.Equal("text", items["Canvas/Panel/PlayButton/Label"].GetProperty("kind").GetString());
        Assert.Equal(0.25, items["Canvas/Volume"].GetProperty("value").GetDouble(), 5);
        Assert.Equal("slider", items["Canvas/Volume"].GetProperty("kind").GetString());
        Assert.True(items["Canvas/Bloom"].GetProperty("value").GetBoolean());
        Assert.Equal("toggle", items["Canvas/Bloom"].GetProperty("kind").GetString());
        Assert.Equal("area", items["Canvas/SaveZone"].GetProperty("kind").GetString());
        Assert.True(items["Canvas/SaveZone"].GetProperty("interactable").GetBoolean());
        Assert.False(items["Canvas/Locked/Off"].GetProperty("interactable").GetBoolean());
        // Interactable means a tap on the centre reaches it now: not under a plate that takes the tap.
        Assert.False(items["Canvas/Under"].GetProperty("interactable").GetBoolean());
        // A plain image counts as interactable when it takes the tap itself; no button is needed.
        Assert.True(items["Canvas/Cover"].GetProperty("interactable").GetBoolean());
        Assert.True(items["Canvas/Through"].GetProperty("interactable").GetBoolean());
    });
}
