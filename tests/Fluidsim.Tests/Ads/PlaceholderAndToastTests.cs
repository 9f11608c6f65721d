/*
 * Exercises the placeholder ad canvas and the in-app toast by pressing buttons and reading the
 * state they leave. The placeholder tests build a controller, run a frame, open the placeholder
 * through RewardedAds or ShowFakeAd, then press a button and check which callback ran and that the
 * canvas closed. While it is open the game is paused and muted through global values, which
 * closing must put back. The toast test sets the time scale to 0 so that only real time can move
 * the animation.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using fluidsim;
using fluidsim.Platform;
using TestSupport;
using Xunit;
using static Fluidsim.Tests.Ads.AdsKit;

namespace Fluidsim.Tests.Ads;

/// <summary>
/// Time scale, master volume and the showing flag are static, so these tests must not run beside
/// others that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("GL")]
public class PlaceholderAndToastTests(GlHost gl)
{
    /// <summary>
    /// A null button counts as not offered, and so does one whose parent is inactive.
    /// </summary>
    static bool Offered(Button? b) => b != null && b.SceneObject.ActiveInHierarchy;

    [Fact]
    public void In_development_builds_a_rewarded_video_is_the_placeholder_with_only_its_close_button() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, dev: true);
        var c = Build();
        h.RunFrames(1);
        Assert.False(c.adCanvasGO!.ActiveSelf);
        Assert.False(AdmobController.isShowing);
        c.InitStart();
        h.RunFrames(2);
        var o = new Outcomes();
        o.Offer(onlySuccess: true);

        var fake = c.fakeAdevert!;
        Assert.True(c.adCanvasGO.ActiveSelf);
        Assert.Equal("Incentivized", fake.fakeAdevertText!.text);
        Assert.True(Offered(fake.CloseButton));
        Assert.False(Offered(fake.SkippButton));
        Assert.False(Offered(fake.CancelButton));
        Assert.True(AdmobController.isShowing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, SoundSystem.MasterVolume);
        // Opening the rewarded placeholder also pushes the next interstitial to 20 seconds of real
        // time from now.
        Assert.Equal(Time.RealtimeSinceStartup + 20f, c.nextInterstitialTime, 3);
        Assert.False(RewardedAds.Instance!.videoIsRequested);

        fake.CloseButton!.onClick.Invoke();
        // The whole list is compared, so success must have run exactly once and no other outcome
        // with it.
        Assert.Equal(new[] { "success" }, o.Runs);
        Assert.False(c.adCanvasGO.ActiveSelf);
        Assert.False(AdmobController.isShowing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, SoundSystem.MasterVolume);
    });

    [Theory]
    [InlineData("close", "success")]
    [InlineData("skip", "skipped")]
    [InlineData("cancel", "failed")]
    public void Each_placeholder_button_gives_its_outcome_while_the_game_is_still_paused_then_closes(string button, string outcome) => gl.Run(h =>
    {
        using var scope = new AdsScope(h, dev: true);
        var c = Build();
        h.RunFrames(1);
        // Each entry pairs the callback's name with the time scale at the moment it ran; a 0 shows
        // that it ran before the pause was lifted.
        var runs = new List<(string, float)>();
        Action Run(string name) => () => runs.Add((name, Time.TimeScale));
        RewardedAds.Instance!.ShowRewardedVideo(false, Run("success"), Run("failed"), Run("skipped"), Run("any"));
        var fake = c.fakeAdevert!;
        Assert.True(Offered(fake.CloseButton) && Offered(fake.SkippButton) && Offered(fake.CancelButton));
        var pressed = button switch { "close" => fake.CloseButton, "skip" => fake.SkippButton, _ => fake.CancelButton };
        pressed!.onClick.Invoke();
        // Only one entry may exist, so the callback named "any" must stay silent when the specific
        // ones are given.
        Assert.Equal(new[] { (outcome, 0f) }, runs);
        Assert.False(c.adCanvasGO!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    });

    [Fact]
    public void A_button_whose_action_is_none_still_closes_the_placeholder() => gl.Run(h =>
    {
        using var scope = new AdsScope(h);
        var c = Build();
        h.RunFrames(1);
        // Only the last action is set: the skip button appears, the cancel button is hidden, and
        // the close button must work without an action.
        c.ShowFakeAd("Test", null, null, () => { });
        var fake = c.fakeAdevert!;
        Assert.True(Offered(fake.SkippButton));
        Assert.False(Offered(fake.CancelButton));
        fake.CloseButton!.onClick.Invoke();
        Assert.False(c.adCanvasGO!.ActiveSelf);
        Assert.False(AdmobController.isShowing);
    });

    [Fact]
    public void A_toast_is_cut_off_by_the_next_which_starts_from_invisible_and_runs_on_real_time() => gl.Run(h =>
    {
        using var scope = new AdsScope(h, 0.1f);
        Build();
        h.RunFrames(1);
        var toast = CustomToast.Instance!;
        Assert.Equal(0f, toast.canvasGroup!.alpha);
        Time.TimeScale = 0f;
        Toast.ShowInApp("first");
        // Three frames make 0.3 s, past the 0.2 s fade-in, so the first toast is fully visible
        // when the second cuts it off.
        h.RunFrames(3);
        Assert.Equal(1f, toast.canvasGroup.alpha);
        Toast.ShowInApp("second");
        // No frame has run since the call, so the reset to invisible happens inside ShowInApp
        // itself.
        Assert.Equal(0f, toast.canvasGroup.alpha);
        Assert.Equal("second", toast.text!.text);
        // 0.2 s in, held for the scene's time, 0.2 s out (0.1 s a frame).
        int frames = (int)MathF.Round((2f * toast.animaTime + toast.showTime) / 0.1f);
        // Stops one frame short of the computed end, where the toast must still show; the two
        // frames after it go one past the end, leaving slack for rounding.
        h.RunFrames(frames - 1);
        Assert.True(toast.canvasGroup.alpha > 0f);
        h.RunFrames(2);
        Assert.Equal(0f, toast.canvasGroup.alpha);
    });
}
