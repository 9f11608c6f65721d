using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using fluidsim.Simulation;
using Tarvel.PanelSystem;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// Builds the game screen: the menu and settings buttons at the top, the wallpaper and privacy
/// buttons at the bottom, and the settings panel that slides in from the right with its twenty
/// rows in a grid of as many columns as the window's width holds (scrolling only when the window is
/// too short for them). Every value a component needs is set here.
/// </summary>
public static class GameScreenBuilder
{
    // Canvas units at the 1080 × 1920 reference; every touch target is at least 96 high.
    const float Margin = 24f;
    const float ButtonHeight = 104f;
    const float TopBar = Margin + ButtonHeight + 22f;
    const float MenuWidth = 260f;
    const float HeaderHeight = 112f;
    const float RowHeight = 132f;
    const float RowRadius = 28f;
    const float Spacing = 12f;
    const float TitleSize = 38f;
    const float ValueSize = 32f;
    /// <summary>The smallest any label may shrink to: 12 pixels in a 540 x 960 window.</summary>
    const float MinTextSize = 24f;
    const float ValueWidth = 124f;
    const float ValueHeight = 48f;

    sealed class Looks
    {
        public required Sprite Back, LockedBack, Badge, LockedBadge;
        public required Color Accent;

        public bool IsReleased => Back.Texture.IsReleased || LockedBack.Texture.IsReleased || Badge.Texture.IsReleased || LockedBadge.Texture.IsReleased;

        public void Release()
        {
            Back.Texture.Release();
            LockedBack.Texture.Release();
            Badge.Texture.Release();
            LockedBadge.Texture.Release();
        }
    }

    // The row pictures live as long as the GL context: every build of the scene shares them, so a
    // scene reload does not leave four more textures behind.
    static Looks? _looks;

    /// <summary>
    /// Builds the game screen under <paramref name="parent"/> (a canvas or a panel slot) and returns
    /// it. <paramref name="colors"/> decides when the colour-drift row is shown (all-colours mode only).
    /// </summary>
    public static ScreenGame Build(Transform parent, ColorController? colors)
    {
        InterfaceFonts.EnsureDefault();
        var theme = UIFactory.Theme;
        var rootRect = UIFactory.CreateRect(parent, "ScreenGame", Vector2.Zero);
        rootRect.Stretch();
        var root = rootRect.Transform;
        var screen = rootRect.SceneObject.AddComponent<ScreenGame>();
        screen.type = PanelType.Game;
        screen.openPrivacyPolicy = OpenPrivacyPolicy;
        // The bridge the simulation's session holds when the button is pressed (the wallpaper scene gives it one).
        screen.startWallpaper = () => FluidSession.Of(FluidSim.Instance)?.LWPSetup?.StartWallpaperService();

        // ---- buttons over the fluid ----
        screen.menuButton = Pill(root, "MenuButton", TextKeys.GameMenu, new(0f, 1f), new(Margin, -Margin), MenuWidth, accent: false);
        screen.settingButton = Pill(root, "SettingsButton", TextKeys.GameSettings, new(1f, 1f), new(-Margin, -Margin), 300f, accent: true);
        // Half the reference width each, room for the longest of the six languages.
        float bottomWidth = (1080f - 3f * Margin) * 0.5f;
        screen.setWallpaperButton = Pill(root, "WallpaperButton", TextKeys.GameWallpaper, new(0f, 0f), new(Margin, Margin), bottomWidth, accent: false);
        screen.privatePolicyButton = Pill(root, "PrivacyButton", TextKeys.GamePrivacy, new(1f, 0f), new(-Margin, Margin), bottomWidth, accent: false);

        // ---- the sliding settings panel ----
        // The slot rests just beyond the right edge; opening moves it one slot width to the left.
        var slot = UIFactory.CreateRect(root, "SettingsSlot", Vector2.Zero);
        slot.Place(new(1f, 0f), new(1f, 1f), new(0f, 0.5f), Vector2.Zero, new(1080f, 0f));
        screen.movableContent = slot;

        var panel = UIFactory.CreatePanel(slot.Transform, "SettingsPanel", Vector2.Zero);
        panel.RectTransform.Stretch(Margin, Margin, Margin, TopBar);
        panel.SceneObject.AddComponent<ZoneTapSave>();
        var pt = panel.Transform;

        var title = UIFactory.CreateText(pt, "Title", "", Vector2.Zero, theme.TitleSize * 0.75f, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0f, 1f), new(40f, -12f), new(-360f, HeaderHeight - 24f));
        title.font = InterfaceFonts.Bold;
        title.autoSize = true;
        title.minFontSize = 28f;
        title.wrap = false;
        Localize(title.SceneObject, TextKeys.GameSettings);
        screen.resetButton = Pill(pt, "ResetButton", TextKeys.GameReset, new(1f, 1f), new(-20f, -12f), 260f, accent: false, height: HeaderHeight - 24f);
        screen.resetButton.GetComponent<Image>()!.color = theme.ControlStrong;

        var viewportImage = UIFactory.CreateImage(pt, "Viewport", Vector2.Zero, Color.Clear);
        viewportImage.RectTransform.Stretch(0f, 0f, 8f, HeaderHeight);
        var scroll = viewportImage.SceneObject.AddComponent<ScrollView>();
        var content = UIFactory.CreateRect(viewportImage.Transform, "Rows", Vector2.Zero);
        content.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 0f));
        scroll.content = content;
        var track = UIFactory.CreateImage(viewportImage.Transform, "Scrollbar", Vector2.Zero, theme.Control, 4f);
        track.raycastTarget = false;
        track.RectTransform.Place(new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(-4f, 0f), new(8f, -16f));
        var handle = UIFactory.CreateImage(track.Transform, "Handle", Vector2.Zero, theme.Accent, 4f);
        handle.raycastTarget = false;
        handle.RectTransform.Place(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.scrollbarTrack = track.RectTransform;
        scroll.scrollbarHandle = handle.RectTransform;
        track.SceneObject.SetActive(false);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.spacing = new Vector2(Spacing, Spacing);
        grid.padding = new RectOffset(20, 20, 4, 16);
        grid.cellSize = new Vector2(460f, RowHeight);
        var cells = content.SceneObject.AddComponent<AutoCellGridLayoutGroup>();
        cells.gridLayoutGroup = grid;
        cells.rectTransform = content;
        cells.hasAspectRatio = false;

        // ---- rows ----
        var looks = MakeLooks(theme);
        var colorRows = new List<FluidSettingElement>();
        foreach (var (setting, bindingType) in SettingRows.All)
        {
            FluidSettingElement row = setting.Range is { } range
                ? BuildSliderRow(content.Transform, setting, bindingType, range, looks)
                : BuildToggleRow(content.Transform, setting, bindingType, looks);
            screen.fluidSettingElements.Add(row);
            if (setting == SettingModel.Colorful) colorRows.Add(row);
        }

        var selector = content.SceneObject.AddComponent<ModeSettingElementSelector>();
        selector.colorController = colors;
        selector.elements = colorRows.ToArray();

        var layout = rootRect.SceneObject.AddComponent<SettingsPanelLayout>();
        layout.screenRect = rootRect;
        layout.slot = slot;
        layout.content = content;
        layout.grid = grid;
        layout.cells = cells;
        layout.panel = panel.RectTransform;
        layout.bottomLeftButton = screen.setWallpaperButton.GetComponent<RectTransform>();
        layout.bottomRightButton = screen.privatePolicyButton.GetComponent<RectTransform>();
        layout.margin = Margin;
        layout.barHeight = TopBar;
        layout.topBarStart = Margin + MenuWidth + 16f;
        layout.buttonGap = 16f;
        layout.oneBarWidth = 1800f;
        layout.Apply();
        return screen;
    }

    // ---- rows ----

    static FluidSettingSlider BuildSliderRow(Transform parent, Setting def, Type bindingType, SliderRange range, Looks looks)
    {
        var row = RowBase<FluidSettingSlider>(parent, def, bindingType, looks, out var binding);
        var obj = row.SceneObject;
        row.settingSlider = (SettingSlider)binding;
        Decorate(row, def.TextKey!, looks);

        var slider = UIFactory.CreateSlider(obj.Transform, "Slider", Vector2.Zero, range.Min, range.Max, range.WholeNumbers, knobSize: 52f, trackThickness: 12f);
        slider.GetComponent<RectTransform>()!.Place(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 2f), new(-24f, 80f));
        row.ChangeParametrSlider = slider;
        AddLockOverlay(row);
        return row;
    }

    static FluidSettingToggle BuildToggleRow(Transform parent, Setting def, Type bindingType, Looks looks)
    {
        var row = RowBase<FluidSettingToggle>(parent, def, bindingType, looks, out var binding);
        var obj = row.SceneObject;
        row.settingToggle = (SettingToggle)binding;

        // Dims the row while its switch is off.
        var off = UIFactory.CreateImage(obj.Transform, "OffShade", Vector2.Zero, new Color(0f, 0f, 0f, 0.28f), RowRadius);
        off.RectTransform.Stretch();
        off.raycastTarget = false;
        row.ToggleOffObject = off.SceneObject;

        Decorate(row, def.TextKey!, looks);
        var toggle = UIFactory.CreateToggle(obj.Transform, "Switch", true, new Vector2(116f, 60f));
        toggle.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-20f, 10f), new(116f, 60f));
        row.ChangeParametrToggle = toggle;
        AddLockOverlay(row);
        return row;
    }

    /// <summary>
    /// A row's object: its background, the row component and its binding (the binding sits on the
    /// row's object). A setting with an unlock flag is reward-locked.
    /// </summary>
    static T RowBase<T>(Transform parent, Setting def, Type bindingType, Looks looks, out Component binding) where T : FluidSettingElement, new()
    {
        var back = UIFactory.CreateImage(parent, def.TextKey!, Vector2.Zero, Color.White, RowRadius);
        back.sprite = looks.Back;
        var row = back.SceneObject.AddComponent<T>();
        binding = back.SceneObject.AddComponent(bindingType);
        row.backGroundImage = back;
        row.enableBackSprite = looks.Back;
        row.disableBackSprite = looks.LockedBack;
        row.isNeedVideoReward = def.Unlock != null;
        return row;
    }

    /// <summary>The top line of a row: the title at the left, the value badge at the right.</summary>
    static void Decorate(FluidSettingElement row, string key, Looks looks)
    {
        var t = row.Transform;

        var title = UIFactory.CreateRichText(t, "Title", "", Vector2.Zero, TitleSize, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.autoSize = true;
        title.minFontSize = MinTextSize;
        title.raycastTarget = false;
        title.openLinks = false;
        title.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0f, 1f), new(28f, -10f), new(-28f - ValueWidth - 36f, 52f));
        Localize(title.SceneObject, key);
        row.titleText = title;

        var badge = UIFactory.CreateImage(t, "ValueBadge", Vector2.Zero, Color.White, ValueHeight * 0.5f);
        badge.sprite = looks.Badge;
        badge.raycastTarget = false;
        badge.RectTransform.Place(new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-20f, -10f), new(ValueWidth, ValueHeight));
        row.endBackGroundImage = badge;
        row.enableEndBackSprite = looks.Badge;
        row.disableEndBackSprite = looks.LockedBadge;
        var value = UIFactory.CreateText(badge.Transform, "Value", "", Vector2.Zero, ValueSize);
        value.RectTransform.Stretch(10f, 10f, 0f, 0f);
        value.font = InterfaceFonts.Bold;
        value.autoSize = true;
        value.minFontSize = MinTextSize;
        value.wrap = false;
        row.valueText = value;
    }

    /// <summary>The watch-a-video cover of a lockable row: a veil over the whole row (all of it is the button) with a lock and the call to action.</summary>
    static void AddLockOverlay(FluidSettingElement row)
    {
        if (!row.isNeedVideoReward) return;
        var theme = UIFactory.Theme;
        var veil = UIFactory.CreateImage(row.Transform, "WatchVideo", Vector2.Zero, new Color(0.02f, 0.02f, 0.05f, 0.35f), RowRadius);
        veil.RectTransform.Stretch();
        var button = veil.SceneObject.AddComponent<Button>();
        button.targetGraphic = veil;

        var pill = UIFactory.CreateImage(veil.Transform, "Call", Vector2.Zero, theme.Accent, 30f);
        pill.raycastTarget = false;
        // On the control's line, below the title and the value, which stay readable.
        pill.RectTransform.Stretch(20f, 20f, 8f, 60f);

        var icon = LockIcon(pill.Transform);
        icon.Place(new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(22f, 0f), new(30f, 40f));
        // A long text (Russian, German) takes two lines rather than shrinking out of reach.
        var label = UIFactory.CreateText(pill.Transform, "Label", "", Vector2.Zero, 30f, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(62f, 18f, 2f, 2f);
        label.font = InterfaceFonts.Bold;
        label.autoSize = true;
        label.minFontSize = MinTextSize;
        label.lineSpacing = 0.9f;
        Localize(label.SceneObject, TextKeys.UnlockByVideo);
        row.panelAds = button;
    }

    /// <summary>A padlock drawn from two rounded shapes: the shackle's outline over a solid body.</summary>
    static RectTransform LockIcon(Transform parent)
    {
        var box = UIFactory.CreateRect(parent, "Lock", new Vector2(30f, 40f));
        var shackle = UIFactory.CreateImage(box.Transform, "Shackle", Vector2.Zero, Color.White, 11f);
        shackle.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(22f, 26f));
        shackle.outlineWidth = 5f;
        shackle.raycastTarget = false;
        var body = UIFactory.CreateImage(box.Transform, "Body", Vector2.Zero, Color.White, 5f);
        body.RectTransform.Place(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), Vector2.Zero, new(30f, 22f));
        body.raycastTarget = false;
        return box;
    }

    // ---- pieces ----

    static Button Pill(Transform parent, string name, string key, Vector2 corner, Vector2 position, float width, bool accent, float height = ButtonHeight)
    {
        var b = UIFactory.CreateButton(parent, name, "", new Vector2(width, height), accent);
        var rt = b.GetComponent<RectTransform>()!;
        rt.Place(corner, corner, corner, position, new(width, height));
        var image = b.GetComponent<Image>()!;
        image.cornerRadius = height * 0.5f;
        if (!accent) image.color = new Color(0f, 0f, 0f, 0.55f);
        var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.fontSize = 38f;
        label.minFontSize = MinTextSize;
        label.font = InterfaceFonts.Bold;
        if (!accent) label.shadowColor = MainScenePanels.TextHalo;   // a see-through plate on the fluid
        Localize(label.SceneObject, key);
        return b;
    }

    /// <summary>The privacy policy shipped with the app; a toast names the file when it cannot be opened.</summary>
    internal static void OpenPrivacyPolicy() => PolicyPopup.PrivacyPolicyDocument.Open(fluidsim.Platform.Toast.ShowInApp);

    static void Localize(SceneObject label, string key)
    {
        var l = label.AddComponent<TarvelLocalizeMe>();
        l.code = key;
    }

    /// <summary>
    /// The row pictures (tinted white by the images): a faint plain background and an accent value
    /// badge when unlocked; a hatched background and a grey badge when reward-locked.
    /// </summary>
    static Looks MakeLooks(UITheme theme)
    {
        var a = theme.Accent;
        if (_looks != null && !_looks.IsReleased && _looks.Accent == a) return _looks;
        _looks?.Release();
        return _looks = new Looks
        {
            Accent = a,
            Back = Solid(new Color(1f, 1f, 1f, 0.08f), "row"),
            LockedBack = Hatch(new Color(1f, 1f, 1f, 0.04f), new Color(1f, 1f, 1f, 0.11f), "row-locked"),
            Badge = Solid(new Color(a.r, a.g, a.b, 0.95f), "badge"),
            LockedBadge = Solid(new Color(0.45f, 0.47f, 0.52f, 0.8f), "badge-locked"),
        };
    }

    static Sprite Solid(Color c, string name)
    {
        const int n = 4;
        var px = new byte[n * n * 4];
        for (int i = 0; i < px.Length; i += 4) Put(px, i, c);
        return new Sprite(new Texture2D(n, n, FilterMode.Bilinear, px), null, name);
    }

    /// <summary>Diagonal stripes, drawn at about the rows' aspect so that they stay even.</summary>
    static Sprite Hatch(Color a, Color b, string name)
    {
        const int w = 192, h = 56, period = 16;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Put(px, (y * w + x) * 4, (x + y) % period < period / 2 ? a : b);
        return new Sprite(new Texture2D(w, h, FilterMode.Bilinear, px), null, name);
    }

    static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(c.r * 255f + 0.5f);
        px[i + 1] = (byte)(c.g * 255f + 0.5f);
        px[i + 2] = (byte)(c.b * 255f + 0.5f);
        px[i + 3] = (byte)(c.a * 255f + 0.5f);
    }
}
