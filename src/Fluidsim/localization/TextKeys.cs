namespace TarvelTools;

/// <summary>
/// Every key of the app's text table (assets/Localization.xml) that code or scenes look up.
/// A screen that needs a new text adds its key here and its six texts to the table; a test checks
/// that every constant below has a non-empty text in each language of the table.
/// </summary>
public static class TextKeys
{
    // Privacy-policy window (the gate scene's own table reads these).
    public const string PolicyHeader = "header_text";
    public const string PolicyMain = "main_text";
    public const string PolicyLink = "main_text_policy";
    public const string PolicyOk = "button_ok";

    // The app's name, on the loading screen and the menu.
    public const string AppTitle = "app_title";

    // Loading screen.
    public const string Loading = "loading_text";

    // Main menu.
    public const string MenuPlay = "menu_play";
    public const string MenuShop = "menu_shop";
    public const string MenuTagline = "menu_tagline";

    // Colour-mode screen.
    public const string ModeTitle = "mode_title";
    public const string ModeOneColor = "mode_one_color";
    public const string ModeAllColors = "mode_all_colors";
    public const string ModeBack = "mode_back";

    // Colour choice and fluid shop.
    public const string ChooseColorTitle = "choose_color_title";
    public const string ShopTitle = "shop_title";
    public const string ShopHint = "shop_hint";

    // Unlock notice.
    public const string UnlockTitle = "unlock_title";
    public const string UnlockContinue = "unlock_continue";

    // Game screen buttons and the locked-row overlay.
    public const string GameMenu = "game_menu";
    public const string GameSettings = "game_settings";
    public const string GameReset = "game_reset";
    public const string GameWallpaper = "game_wallpaper";
    // The toast after that button: the wallpaper process was started, or could not be.
    public const string WallpaperStarting = "wallpaper_starting";
    public const string WallpaperFailed = "wallpaper_failed";
    public const string GamePrivacy = "game_privacy";
    public const string UnlockByVideo = "unlock_by_video";

    // The twenty setting titles: fourteen sliders, then six switches.
    public const string SettingBrightness = "setting_brightness";
    public const string SettingSaturation = "setting_saturation";
    public const string SettingRadius = "setting_radius";
    public const string SettingSpeed = "setting_speed";
    public const string SettingDelta = "setting_delta";
    public const string SettingDensityDiffusion = "setting_density_diffusion";
    public const string SettingVelocityDiffusion = "setting_velocity_diffusion";
    public const string SettingPressureDiffusion = "setting_pressure_diffusion";
    public const string SettingVorticity = "setting_vorticity";
    public const string SettingIntensity = "setting_intensity";
    public const string SettingThreshold = "setting_threshold";
    public const string SettingCountAutoFluid = "setting_count_auto_fluid";
    public const string SettingQuality = "setting_quality";
    public const string SettingSimResolution = "setting_sim_resolution";
    public const string SettingColorful = "setting_colorful";
    public const string SettingShading = "setting_shading";
    public const string SettingSwirls = "setting_swirls";
    public const string SettingGlow = "setting_glow";
    public const string SettingAutoFluid = "setting_auto_fluid";
    public const string SettingMusic = "setting_music";

    // The value of a switch row, shown next to its title.
    public const string SettingOn = "setting_on";
    public const string SettingOff = "setting_off";

    // The privacy policy document (its title is PolicyHeader) and the toast when it cannot be opened ({0}: the file).
    public const string PolicyDocIntro = "policy_doc_intro";
    public const string PolicyDocData = "policy_doc_data";
    public const string PolicyDocAds = "policy_doc_ads";
    public const string PolicyDocChoice = "policy_doc_choice";
    public const string ToastPolicyNotOpened = "toast_policy_not_opened";

    // The ad network's overlays and house ads; the countdowns hold {0} for the seconds left.
    public const string AdTag = "ad_tag";
    public const string AdTestTag = "ad_test_tag";
    public const string AdClose = "ad_close";
    public const string AdSkip = "ad_skip";
    public const string AdCloseIn = "ad_close_in";
    public const string AdRewardIn = "ad_reward_in";
    public const string AdVideoTitle = "ad_video_title";
    public const string AdVideoBody = "ad_video_body";
    public const string AdHouseText = "ad_house_text";
    public const string AdBannerText = "ad_banner_text";

    // Rewarded-video toasts (the keys the rewarded-video front end holds as its error and skip messages).
    public const string ToastVideoError = "toast_video_error";
    public const string ToastVideoSkipped = "toast_video_skipped";

    // Widget gallery.
    public const string GalleryTitle = "gallery_title";
    public const string GalleryLanguage = "gallery_language";
    public const string GallerySample = "gallery_sample";
    public const string GalleryButton = "gallery_button";
    public const string GallerySlider = "gallery_slider";
    public const string GalleryToggle = "gallery_toggle";
    public const string GalleryInput = "gallery_input";
    public const string GalleryLink = "gallery_link";
}
