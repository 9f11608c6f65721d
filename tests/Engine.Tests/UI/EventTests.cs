/*
 * Drives pointer, button, slider, toggle, text field and link behaviour through simulated touches.
 * A test builds a canvas inside gl.Run, queues input through UITestKit or Input, and calls
 * h.RunFrames so that the interface handles it before anything is asserted. Recorder components
 * log the pointer events they receive, while widget tests collect event values in local lists.
 * Input is static state, so the order of press, frame, release, frame matters, and a replaced
 * static hook has to be put back. The test bodies finish with UITestKit.Done.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs classes of one collection one after another and passes them the same fixture, so
/// these tests do not compete for the host or the static input state.
/// </summary>
[Collection("GL")]
public class EventTests(GlHost gl)
{
    /// <summary>
    /// Logs the three pointer callbacks in arrival order, tagged with the component's name, so one
    /// list comparison checks the events, their order and their receiver.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + Name);
        public void OnPointerClick(PointerEventData e) => Log.Add("click " + Name);
    }

    /// <summary>
    /// Puts the recorder on the same object as the box image, so a touch that hits the image
    /// reaches the recorder. Coordinates are parent-relative, with y growing upwards.
    /// </summary>
    static Recorder Target(Transform parent, string name, float x, float y, float w, float hh)
    {
        var img = UITestKit.Box(parent, name, x, y, w, hh, Color.White);
        return img.SceneObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Topmost_target_takes_the_touch_and_the_over_interface_query_agrees() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 200, 200);
        var back = Target(canvas.Transform, "back", 0, 0, 200, 200);
        var front = Target(canvas.Transform, "front", 50, 50, 100, 100);   // later sibling draws on top
        var label = UITestKit.Box(front.Transform, "label", 0, 0, 100, 100, Color.White);
        label.raycastTarget = false;                                        // a non-target child passes the touch on
        var top = UIFactory.CreateCanvas("Top");
        top.referenceResolution = new Vector2(200, 200);
        top.sortOrder = 5;
        // Covers y 150 to 200, above the front box, which ends at y 150. At (100, 170) the
        // competition is therefore between this canvas and the back box.
        var overlay = Target(top.Transform, "overlay", 0, 150, 200, 50);
        var under = UIFactory.CreateCanvas("Under");                         // created later but sorted below
        under.referenceResolution = new Vector2(200, 200);
        under.sortOrder = -1;
        Target(under.Transform, "ignored", 0, 0, 200, 200);

        // At (100, 100) the back box, the front box, its label and the lower canvas all overlap,
        // and front must win. At (10, 10) only back and the lower canvas overlap.
        var cases = new (Vector2 At, Recorder Hit)[]
        {
            (new(100, 100), front), (new(10, 10), back), (new(100, 170), overlay),
        };
        foreach (var (at, hit) in cases)
        {
            // Logs are emptied for each case because the total of three below counts the events of
            // a single touch.
            back.Log.Clear(); front.Log.Clear(); overlay.Log.Clear();
            UITestKit.Down(at); h.RunFrames(1);
            // Asked while the finger is still down, since the query needs the id of a current
            // touch.
            Assert.True(Input.Input.IsTouchOverInterface(Input.Input.GetTouch(0).FingerId));
            UITestKit.Up(at); h.RunFrames(1);
            Assert.Equal(new[] { "down " + hit.Name, "up " + hit.Name, "click " + hit.Name }, hit.Log);
            // The hit log already holds three entries, so a total of three proves that the other
            // two recorders got nothing.
            Assert.Equal(3, back.Log.Count + front.Log.Count + overlay.Log.Count);
        }

        // Opacity group that lets touches through; an inactive object; then nothing left under the point.
        back.Log.Clear(); front.Log.Clear(); overlay.Log.Clear();
        // The group sits on front and also covers its label. With back and the lower canvas
        // inactive, only the overlay could still take touches, and it starts at y 150, above the
        // tested point.
        front.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        back.SceneObject.SetActive(false);
        under.SceneObject.SetActive(false);
        UITestKit.Down(new Vector2(100, 100)); h.RunFrames(1);
        Assert.False(Input.Input.IsTouchOverInterface(Input.Input.GetTouch(0).FingerId));
        UITestKit.Up(new Vector2(100, 100)); h.RunFrames(1);
        Assert.Empty(front.Log);
        Assert.Empty(back.Log);
        UITestKit.Done();
    });

    [Fact]
    public void Release_away_from_the_press_is_an_up_without_a_click() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 200, 200);
        var a = Target(canvas.Transform, "a", 0, 0, 100, 200);
        var b = Target(canvas.Transform, "b", 100, 0, 100, 200);
        // The second point is where the finger lifts: pressed at x 50 inside a, released at x 150
        // inside b. The up still goes to a, which took the press, and b sees nothing.
        UITestKit.Tap(h, new Vector2(50, 50), new Vector2(150, 50));
        Assert.Equal(new[] { "down a", "up a" }, a.Log);
        Assert.Empty(b.Log);
        UITestKit.Done();
    });

    [Fact]
    public void Button_clicks_only_while_interactable_and_its_opacity_groups_allow() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 200, 200);
        var panel = UITestKit.Box(canvas.Transform, "panel", 0, 0, 200, 200, Color.Black);
        var button = UIFactory.CreateButton(panel.Transform, "b", "OK", new Vector2(100, 60));
        // With anchors and pivot at the lower left, the button covers x 50 to 150 and y 70 to 130,
        // so its middle is the tapped point (100, 100).
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 70), new Vector2(100, 60));
        int clicks = 0, others = 0;
        button.onClick.AddListener(() => clicks++);
        // A second listener shows that one click reaches both, and later that removing listeners
        // drops both.
        button.onClick.AddListener(() => others++);
        var centre = new Vector2(100, 100);

        UITestKit.Tap(h, centre);
        Assert.Equal((1, 1), (clicks, others));
        // The button's own flag is tested first and then set back, so the next tap can only be
        // stopped by the group on its parent panel. The counts checked after both taps must not
        // have moved.
        button.interactable = false;
        UITestKit.Tap(h, centre);
        button.interactable = true;
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        UITestKit.Tap(h, centre);
        Assert.Equal((1, 1), (clicks, others));
        // The group is opened again before the listeners are removed; otherwise the silent taps
        // would prove nothing about RemoveAllListeners.
        group.interactable = true;
        button.onClick.RemoveAllListeners();
        UITestKit.Tap(h, centre);
        UITestKit.Tap(h, centre);
        Assert.Equal((1, 1), (clicks, others));
        UITestKit.Done();
    });

    [Fact]
    public void Slider_follows_taps_and_drags_in_whole_numbers_and_reports_code_changes() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 300, 100);
        // The 100 pixel knob leaves 200 pixels of travel for a range of 10, so one whole step is
        // 20 pixels wide.
        var slider = UIFactory.CreateSlider(canvas.Transform, "s", new Vector2(300, 100), 0f, 10f, wholeNumbers: true, knobSize: 100f);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The value runs along the handle area: x 50..250 (the knob's half width in from each end).
        UITestKit.Down(new Vector2(50 + 200 * 0.33f, 50)); h.RunFrames(1);      // 3.3 → 3
        UITestKit.Move(new Vector2(50 + 200 * 0.36f, 50)); h.RunFrames(1);      // 3.6 → 4
        UITestKit.Move(new Vector2(50 + 200 * 0.38f, 50)); h.RunFrames(1);      // 3.8 → 4, no change
        // x 290 would give (290 - 50) / 200 * 10 = 12, which is clamped to 10. The finger has also
        // moved up to y 80, and that does not affect the value.
        UITestKit.Move(new Vector2(290, 80)); h.RunFrames(1);                   // past the end → 10
        UITestKit.Up(new Vector2(290, 80)); h.RunFrames(1);
        Assert.Equal(new[] { 3f, 4f, 10f }, seen);
        // Handle and fill follow the value as a fraction of the range, so 10 out of 0 to 10 puts
        // both anchors at 1.
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);

        slider.value = 2.4f;                    // code changes fire like a finger's, rounded
        // The silent set has to store 7, otherwise the assignment after it would be a change and
        // add an event to the list.
        slider.SetValueWithoutNotify(7f);
        slider.value = 7f;                      // no change, no event
        slider.maxValue = 5f;                   // range shrinks under the value: clamped and reported
        // The value is already 5, so leaving whole-number mode reports nothing by itself; 2.25
        // then passes unrounded.
        slider.wholeNumbers = false;
        slider.value = 2.25f;
        Assert.Equal(new[] { 3f, 4f, 10f, 2f, 5f, 2.25f }, seen);

        // With the range now 0 to 5, a tap at x 60 would set 0.25, so a value still at 2.25 shows
        // that the tap was ignored.
        slider.interactable = false;
        UITestKit.Tap(h, new Vector2(60, 50));
        Assert.Equal(2.25f, slider.value);
        slider.onValueChanged.RemoveAllListeners();
        slider.interactable = true;
        // This tap is accepted, but with no listeners left the list stays at six entries.
        UITestKit.Tap(h, new Vector2(60, 50));
        Assert.Equal(6, seen.Count);
        UITestKit.Done();
    });

    [Fact]
    public void Toggle_flips_on_tap_and_on_code_with_one_event_per_change() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 200, 200);
        var toggle = UIFactory.CreateToggle(canvas.Transform, "t", isOn: false, new Vector2(200, 200));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        UITestKit.Tap(h, new Vector2(100, 100));
        toggle.isOn = true;                     // already on: nothing
        toggle.isOn = false;
        // Turned on silently so that an accepted tap would switch it off again; the final check
        // for on therefore shows that the disabled toggle ignored the tap.
        toggle.SetIsOnWithoutNotify(true);
        toggle.interactable = false;
        UITestKit.Tap(h, new Vector2(100, 100));
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.isOn);
        UITestKit.Done();
    });

    [Fact]
    public void Input_field_takes_typed_text_and_ends_each_edit_once() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 400, 300);
        var field = UIFactory.CreateInputField(canvas.Transform, "f", "hint", new Vector2(400, 100));
        field.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(400, 100));
        var switches = new List<bool>();
        var oldSwitch = Input.Input.TextInputSwitch;
        // Records each request to turn text input on or off. The hook is static, so the previous
        // one is kept and restored in the finally block even when an assertion throws.
        Input.Input.TextInputSwitch = switches.Add;
        var ends = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        field.onValueChanged.AddListener(changes.Add);
        try
        {
            var inside = new Vector2(200, 250);
            UITestKit.Tap(h, inside);
            Assert.True(field.isFocused);
            // Each piece of typed text gets its own frame and yields one change event: 0.9, then
            // 0.97x, then 0.97 after Backspace.
            Input.Input.TextTyped("0.9"); h.RunFrames(1);
            Input.Input.TextTyped("7x"); h.RunFrames(1);
            Input.Input.KeyDown(Key.Backspace); h.RunFrames(1); Input.Input.KeyUp(Key.Backspace);
            Input.Input.KeyDown(Key.Return); h.RunFrames(1); Input.Input.KeyUp(Key.Return);
            // Extra frames give a second end event the chance to appear, so the single entry shows
            // that Return ended the edit just once.
            h.RunFrames(2);
            Assert.Equal(new[] { "0.97" }, ends);
            Assert.Equal("0.97", field.text);
            Assert.Equal(new[] { "0.9", "0.97x", "0.97" }, changes);
            Assert.False(field.isFocused);

            UITestKit.Tap(h, inside);                               // second edit, ended by a tap elsewhere
            // Typing continues from the kept text: 0.97 plus 5 gives 0.975. The tap at y 50 lies
            // below the field, which starts at y 200, and ends the edit.
            Input.Input.TextTyped("5"); h.RunFrames(1);
            UITestKit.Tap(h, new Vector2(200, 50));
            Assert.Equal(new[] { "0.97", "0.975" }, ends);

            UITestKit.Tap(h, inside);                               // third edit, ended by hiding the field
            // Hiding the field while it has focus ends the edit, and showing it again must neither
            // resume it nor end it twice.
            field.SceneObject.SetActive(false);
            field.SceneObject.SetActive(true);
            h.RunFrames(2);
            Assert.Equal(3, ends.Count);
            // Three edits give three on and off pairs, so text input is turned off whichever way
            // an edit ends.
            Assert.Equal(new[] { true, false, true, false, true, false }, switches);
        }
        finally { Input.Input.TextInputSwitch = oldSwitch; }
        UITestKit.Done();
    });

    [Fact]
    public void Tapping_a_link_opens_its_address_and_the_rest_of_the_label_lets_touches_through() => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 600, 200);
        var behind = Target(canvas.Transform, "behind", 0, 0, 600, 200);
        var label = UIFactory.CreateRichText(canvas.Transform, "policy", "Read the <link=https://example.com/p><#0099ff>policy</color></link> first", Vector2.Zero, 40f, TextAnchor.MiddleLeft);
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 200));
        var opened = new List<string>();
        // Collects the address in place of opening it, so the test can compare what a tap passed
        // on.
        LinkOpener.Handler = url => { opened.Add(url); return true; };
        h.RunFrames(1);
        // Find the link's pixels from the layout: "Read the " is plain, "policy" follows.
        float plainEnd = ProbeX(label, 100, 0f, 600f, hasLink: true);
        // Ten pixels past the first hit lands within the linked word instead of on its edge.
        var onLink = new Vector2(plainEnd + 10, 100);
        Assert.Equal("https://example.com/p", label.FindLinkAt(onLink));
        Assert.Null(label.FindLinkAt(new Vector2(5, 100)));

        UITestKit.Tap(h, onLink);
        Assert.Equal(new[] { "https://example.com/p" }, opened);
        Assert.Empty(behind.Log);
        // x 5 falls in the plain words before the link. The label is drawn over the target, yet
        // the target gets the full press, release and click, and no second address is opened.
        UITestKit.Tap(h, new Vector2(5, 100));
        Assert.Single(opened);
        Assert.Equal(new[] { "down behind", "up behind", "click behind" }, behind.Log);
        UITestKit.Done();
    });

    /// <summary>The first x (scanning right) where the label has a link under the point.</summary>
    static float ProbeX(RichText label, float y, float from, float to, bool hasLink)
    {
        // Steps one pixel at a time and excludes the end value. With hasLink false the same loop
        // would find the first point without a link.
        for (float x = from; x < to; x += 1f)
            if ((label.FindLinkAt(new Vector2(x, y)) != null) == hasLink) return x;
        // Assert.Fail throws, so the return below is never reached and is there only because the
        // method must return a value.
        Assert.Fail("no link found along the line");
        return 0;
    }
}
