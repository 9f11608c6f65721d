using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The main scene's ad objects: the ad controller with its placeholder canvas "AdCanvas", the
/// rewarded-video front end, the strip under the banner and the toast. Banner, interstitials, the
/// start interstitial and rewarded videos are all switched on.
/// </summary>
public static class AdsBuilder
{
    /// <summary>Canvas orders: the underlay above the screens, the placeholder above it, the toast on top of all (the ad network draws at 900).</summary>
    public const int UnderlaySortOrder = 40, PlaceholderSortOrder = 800, ToastSortOrder = 1000;

    /// <summary>Seconds a toast stays fully shown: long enough to read two lines, or where the privacy policy was saved.</summary>
    public const float ToastSeconds = 3f;

    /// <summary>
    /// Every call creates a complete new set of objects without looking for an existing one, so
    /// call it once per scene load.
    /// </summary>
    public static AdmobController Build()
    {
        // Comes first because the helpers below create text.
        InterfaceFonts.EnsureDefault();

        var controllerObject = new SceneObject("AdmobController");
        var controller = controllerObject.AddComponent<AdmobController>();
        controller.isEnabled = true;
        controller.needAppId = true;
        controller.needRewardId = true;
        controller.isManualBannerSchedule = true;
        controller.bannerIdAndroid = "fluidsim-android-banner";
        controller.interIdAndroid = "fluidsim-android-interstitial";
        controller.startIdAndroid = "fluidsim-android-start";
        controller.rewardIdAndroid = "fluidsim-android-rewarded";
        controller.bannerIdIos = "fluidsim-ios-banner";
        controller.interIdIos = "fluidsim-ios-interstitial";
        controller.startIdIos = "fluidsim-ios-start";
        controller.rewardIdIos = "fluidsim-ios-rewarded";
        controller.rules = new List<Rule> { new() { adsEvent = AdsEvent.Continue, skip = 2, rate = 3, delay = 0f } };
        // Parented to the controller's object, unlike the underlay and the toast, which get
        // canvases of their own.
        BuildPlaceholder(controllerObject.Transform);

        var rewarded = new SceneObject("RewardedAds").AddComponent<RewardedAds>();
        // Keys of the text table rather than wording; a literal sentence does not belong here.
        rewarded.msgSkipped = TextKeys.ToastVideoSkipped;
        rewarded.msgError = TextKeys.ToastVideoError;

        BuildUnderlay();
        BuildToast();
        return controller;
    }

    /// <summary>"AdCanvas": a full-window dim layer with the placeholder panel, its message and three outcome buttons.</summary>
    static FakeAdsPanel BuildPlaceholder(Transform parent)
    {
        var theme = UIFactory.Theme;
        var canvasObject = new SceneObject(AdmobController.AdCanvasName, parent);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().sortOrder = PlaceholderSortOrder;
        var root = canvasObject.Transform;

        // Black at 0.8 opacity, so a fifth of the screen behind still shows through; the zero size
        // is replaced by the stretch.
        var dim = UIFactory.CreateImage(root, "Dim", Vector2.Zero, new Color(0f, 0f, 0f, 0.8f));
        dim.RectTransform.Stretch();

        var panel = UIFactory.CreatePanel(root, "Placeholder Panel", Vector2.Zero);
        panel.RectTransform.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(860f, 900f));
        var pt = panel.Transform;

        var caption = UIFactory.CreateText(pt, "Caption", "PLACEHOLDER AD · DEVELOPMENT BUILD", Vector2.Zero, 30f);
        caption.color = theme.TextMuted;
        // Anchored across the panel's top edge, so the width is relative: 860 - 80 leaves 780. The
        // caption spans 40 to 100 below the top and the message 130 to 330.
        caption.RectTransform.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -40f), new(-80f, 60f));

        var message = UIFactory.CreateText(pt, "Message", "", Vector2.Zero, theme.TitleSize);
        message.RectTransform.Place(new(0f, 1f), Vector2.One, new(0.5f, 1f), new(0f, -130f), new(-80f, 200f));
        message.autoSize = true;

        var fake = canvasObject.AddComponent<FakeAdsPanel>();
        fake.fakeAdevertText = message;
        // Button centres lie 150 apart, so a control height above 150 would make them overlap.
        fake.CloseButton = PlaceholderButton(pt, "Close Button", "Close · reward", -420f, accent: true);
        fake.SkippButton = PlaceholderButton(pt, "Skip Button", "Skip · no reward", -570f, accent: false);
        fake.CancelButton = PlaceholderButton(pt, "Cancel Button", "Cancel · video failed", -720f, accent: false);
        return fake;
    }

    /// <summary>
    /// The y offset runs from the panel's top edge to the button's centre, so it must be negative:
    /// -420 puts the centre 420 below the top.
    /// </summary>
    static Button PlaceholderButton(Transform parent, string name, string label, float y, bool accent)
    {
        var theme = UIFactory.Theme;
        var b = UIFactory.CreateButton(parent, name, label, new Vector2(660f, theme.ControlHeight), accent);
        b.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(0f, y), new(660f, theme.ControlHeight));
        return b;
    }

    /// <summary>A solid strip along the bottom edge that the banner sits on.</summary>
    static BannerUnderlay BuildUnderlay()
    {
        var canvas = UIFactory.CreateCanvas("Banner Underlay Canvas", UnderlaySortOrder);
        var back = UIFactory.CreateImage(canvas.Transform, "Banner Back", Vector2.Zero, new Color(0.03f, 0.03f, 0.06f, 1f));
        // Full width but zero height, so nothing shows until the height is raised; the bottom
        // pivot then makes it grow upwards.
        back.RectTransform.Place(Vector2.Zero, new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 0f));
        var underlay = canvas.SceneObject.AddComponent<BannerUnderlay>();
        underlay._bannerBack = back;
        return underlay;
    }

    static CustomToast BuildToast()
    {
        var canvas = UIFactory.CreateCanvas("Toast Canvas", ToastSortOrder);
        var surface = UIFactory.CreateToast(canvas.Transform, 300f);
        var toast = canvas.SceneObject.AddComponent<CustomToast>();
        toast.surface = surface;
        toast.showTime = ToastSeconds;
        return toast;
    }
}
