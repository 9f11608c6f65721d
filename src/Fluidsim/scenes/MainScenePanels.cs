using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;
using fluidsim.Shop;
using fluidsim.Simulation;
using Tarvel.PanelSystem;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The main scene's screens over the running fluid: one canvas with a panel per screen (loading,
/// menu, colour mode, colour choice, fluid shop, unlock notice, game), the panel manager, the shop's
/// availability keeper, Escape as the back button, and the saving of preferences when the app quits in order.
/// Layout in canvas units at the 1080 × 1920 reference, anchored so that portrait and landscape
/// windows both hold every screen.
/// </summary>
public static partial class MainScenePanels
{
    /// <summary>Names of <c>--screen</c>, in the order of <see cref="ScreenTypes"/>.</summary>
    public static readonly string[] ScreenNames = ["loading", "menu", "mode", "color", "shop", "game"];
    /// <summary>
    /// Paired with ScreenNames by index, so a screen added to or moved in one array must be added
    /// or moved in the other. The unlock notice is in neither and cannot be named as a start
    /// screen.
    /// </summary>
    static readonly PanelType[] ScreenTypes =
        [PanelType.Loading, PanelType.Menu, PanelType.ChooseMode, PanelType.ChooseColor, PanelType.Shop, PanelType.Game];

    /// <summary>
    /// The screen the scene opens at: the one <c>--screen</c> names, the game screen for the
    /// automatic-mode and palette options, otherwise the loading screen (the user's path).
    /// </summary>
    public static PanelType StartScreen(MainSceneOptions options)
    {
        int i = options.Screen == null ? -1 : Array.IndexOf(ScreenNames, options.Screen);
        if (i >= 0) return ScreenTypes[i];
        return options.AutoMode || options.PaletteId != null ? PanelType.Game : PanelType.Loading;
    }

    // The look: dark translucent surfaces, white text, one accent colour.
    static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    static readonly Color Surface = new(0.03f, 0.03f, 0.06f, 0.68f);
    static readonly Color Tile = new(1f, 1f, 1f, 0.08f);
    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Corner radius of the mode cards; Card adds 8 to it.
    /// </summary>
    const float Radius = 48f;
    /// <summary>
    /// Also enters the menu card's height, the footer button and the bottom edge of the catalogue
    /// grid, so changing it moves all of these.
    /// </summary>
    const float ButtonHeight = 150f;
    const float ButtonFont = 54f;
    /// <summary>Room kept free at the bottom for the ad banner.</summary>
    const float BottomMargin = 150f;

    /// <summary>Builds the screens for <paramref name="sim"/> and gives its app session the panel manager.</summary>
    public static PanelManager Build(FluidSim sim)
    {
        var manager = Build(sim.colorController);
        // Needs the simulation's session to exist already: the ! is no check at run time, and a
        // null session would throw here.
        FluidSession.Of(sim)!.panelManager = manager;
        return manager;
    }

    /// <summary>The screens, their manager and the shop's keeper, choosing from the catalogue of <paramref name="colors"/>.</summary>
    internal static PanelManager Build(ColorController? colors)
    {
        InterfaceFonts.EnsureDefault();
        var catalogue = colors?.database as FluidDatabase ?? FluidDatabase.Empty;

        var shopManager = new SceneObject("FluidShopManager").AddComponent<FluidShopManager>();
        shopManager.database = catalogue;

        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var game = BuildGamePanel(root, colors);
        var loading = BuildLoading(root);
        var menu = BuildMenu(root);
        var mode = BuildChooseMode(root, colors);
        var chooseColor = BuildChooseColor(root, shopManager, colors, catalogue.Count);
        mode.chooseColorPanel = chooseColor;
        chooseColor.screenChooseMode = mode;
        var shop = BuildShop(root, shopManager, catalogue.Count);
        var notice = BuildOpenElement(root, shopManager);

        var manager = new SceneObject("PanelManager").AddComponent<PanelManager>();
        manager.startPanelType = StartScreen(MainSceneOptions.Current);
        manager.allPanels = [menu, game, loading, shop, mode, chooseColor, notice];

        new SceneObject("PreferencesOnQuit").AddComponent<PreferencesOnQuit>();
        new SceneObject("BackButton").AddComponent<BackButton>().panelManager = manager;
        return manager;
    }

    // ---- screens ----

    static ScreenLoading BuildLoading(Transform parent)
    {
        var (node, group) = ScreenRoot(parent, "ScreenLoading");
        var screen = node.SceneObject.AddComponent<ScreenLoading>();
        screen.type = PanelType.Loading;
        screen.canvasGroup = group;
        // Added to the 2 s of maxTime below, this makes 2.6 s, inside the 3 s named in the next
        // comment. Raise either value with that sum in mind.
        screen.hideEffectTime = 0.6f;
        // Nothing is downloaded on the desktop: a later start loads as briefly as the first (the start
        // ad, 0.8 s to load by default, is ready by then), so the menu is up within 3 s either way.
        screen.firstTime = 2f;
        screen.maxTime = 2f;
        screen.minTime = 1f;
        FullScreen(node.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.4f));

        var emblem = UIFactory.CreateImage(node.Transform, "Emblem", new Vector2(520f, 520f), new Color(0.55f, 0.8f, 1f, 0.8f));
        emblem.sprite = ScreenSprites.Glow;
        emblem.raycastTarget = false;
        // The emblem, shade, title, bar and text all hang on the height 0.58 and differ only in
        // their offsets, so the group keeps its spacing in any window. To move it, change every
        // 0.58 together.
        emblem.RectTransform.Place(new(0.5f, 0.58f), new(0.5f, 0.58f), new(0.5f, 0.5f), Vector2.Zero, new(520f, 520f));
        emblem.SceneObject.AddComponent<Rotate>();
        // A sibling of the emblem and not its child, so the Rotate component on the glow does not
        // turn the drop with it.
        var drop = UIFactory.CreateImage(node.Transform, "EmblemDrop", Vector2.Zero, Color.White);
        drop.sprite = ScreenSprites.AllColors;
        drop.raycastTarget = false;
        drop.RectTransform.Place(new(0.5f, 0.58f), new(0.5f, 0.58f), new(0.5f, 0.5f), Vector2.Zero, new(240f, 240f));

        Shade(node.Transform, 0.58f, -200f, new(1100f, 760f));
        Title(node.Transform, TextKeys.AppTitle, 0.58f, -250f, 104f);

        var bar = UIFactory.CreateImage(node.Transform, "ProgressBar", Vector2.Zero, new Color(1f, 1f, 1f, 0.16f), 14f);
        bar.raycastTarget = false;
        bar.RectTransform.Place(new(0.5f, 0.58f), new(0.5f, 0.58f), new(0.5f, 0.5f), new(0f, -430f), new(640f, 28f));
        var fill = UIFactory.CreateImage(bar.Transform, "FiliingImage", Vector2.Zero, UIFactory.Theme.Accent, 14f);
        fill.RectTransform.Stretch();
        fill.raycastTarget = false;
        // The screen gets this image and can show progress through fillAmount; the rectangle keeps
        // the full size of the bar. It starts at 0 so that the bar is empty when the screen
        // appears.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        screen.filiingImage = fill;

        var text = Label(node.Transform, "LoadingText", TextKeys.Loading, 40f);
        text.color = UIFactory.Theme.TextMuted;
        text.RectTransform.Place(new(0.5f, 0.58f), new(0.5f, 0.58f), new(0.5f, 0.5f), new(0f, -500f), new(800f, 70f));
        return screen;
    }

    static ScreenMenu BuildMenu(Transform parent)
    {
        var (node, group) = ScreenRoot(parent, "ScreenMenu");
        var screen = node.SceneObject.AddComponent<ScreenMenu>();
        screen.type = PanelType.Menu;
        screen.canvasGroup = group;
        screen.showEffectTime = 0.45f;

        Shade(node.Transform, 0.74f, 0f, new(1100f, 440f));
        Title(node.Transform, TextKeys.AppTitle, 0.74f, 40f, 120f);
        var tagline = Label(node.Transform, "Tagline", TextKeys.MenuTagline, 44f);
        tagline.color = new Color(1f, 1f, 1f, 0.8f);
        tagline.shadowColor = TextHalo;
        tagline.RectTransform.Place(new(0.5f, 0.74f), new(0.5f, 0.74f), new(0.5f, 0.5f), new(0f, -70f), new(900f, 70f));

        // Two buttons and the 36 gap between them: 2 × 150 + 36 = 336. The card adds 48 above and
        // below, which makes it 432 high.
        float inner = 2f * ButtonHeight + 36f;
        var card = Card(node.Transform, "Buttons", new(0.5f, 0f), new(0f, BottomMargin + 40f), new(800f, inner + 96f), pivotY: 0f);
        screen.playButton = BigButton(card.Transform, "PlayButton", TextKeys.MenuPlay, accent: true, y: -48f, width: 704f);
        // The top edge is at -48 - 150 - 36 = -234 and the bottom edge at -384, which leaves the
        // same 48 to the card's lower edge as above the first button.
        screen.shopButton = BigButton(card.Transform, "ShopButton", TextKeys.MenuShop, accent: false, y: -48f - ButtonHeight - 36f, width: 704f);
        return screen;
    }

    static ScreenChooseMode BuildChooseMode(Transform parent, ColorController? colors)
    {
        var (node, group) = ScreenRoot(parent, "ScreenChooseMode");
        var screen = node.SceneObject.AddComponent<ScreenChooseMode>();
        screen.type = PanelType.ChooseMode;
        screen.canvasGroup = group;
        screen.rectTransform = node;
        screen.colorController = colors;
        screen.showEffectTime = screen.hideEffectTime = 0.35f;
        var content = MovableContent(node.Transform);
        screen.movableContent = content;

        Title(content.Transform, TextKeys.ModeTitle, 0.86f, 0f, 84f);
        screen.oneColorMode = ModeCard(content.Transform, "OneColorMode", TextKeys.ModeOneColor, ScreenSprites.OneColor, -236f);
        screen.allColorsMode = ModeCard(content.Transform, "AllColorsMode", TextKeys.ModeAllColors, ScreenSprites.AllColors, 236f);

        // The lock over the all-colours card: dimmed, a padlock on the drop, how to unlock.
        var locker = UIFactory.CreateImage(screen.allColorsMode.Transform, "AllColorsLocker", Vector2.Zero, Dim, Radius);
        locker.RectTransform.Stretch();
        locker.raycastTarget = false;
        Padlock(locker.Transform, new Vector2(0.5f, 0.67f), 1.2f);
        var hint = Label(locker.Transform, "UnlockHint", TextKeys.UnlockByVideo, 34f);
        hint.color = UIFactory.Theme.Accent;
        hint.autoSize = true;
        // A long text (Russian, Portuguese) takes two lines rather than shrinking below 12 pixels.
        hint.minFontSize = 24f;
        hint.lineSpacing = 0.9f;
        hint.RectTransform.Place(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 16f), new(-48f, 80f));
        screen.allColorsLocker = locker.SceneObject;

        screen.menuButton = FooterButton(content.Transform, "MenuButton", TextKeys.ModeBack);
        return screen;
    }

    static ScreenChooseColor BuildChooseColor(Transform parent, FluidShopManager shopManager, ColorController? colors, int count)
    {
        var (node, group) = ScreenRoot(parent, "ScreenChooseColor");
        var screen = node.SceneObject.AddComponent<ScreenChooseColor>();
        screen.type = PanelType.ChooseColor;
        screen.canvasGroup = group;
        screen.rectTransform = node;
        screen.colorController = colors;
        screen.fluidShopManager = shopManager;
        var content = MovableContent(node.Transform);
        screen.movableContent = content;
        Title(content.Transform, TextKeys.ChooseColorTitle, 1f, -130f, 84f, pivotTop: true);
        // One cell for each catalogue entry. The count comes from the same catalogue that the shop
        // manager holds, so cells and entries match in number.
        screen.shopElements = Catalogue(content.Transform, count, top: 260f);
        screen.menuButton = FooterButton(content.Transform, "MenuButton", TextKeys.ModeBack);
        return screen;
    }

    static ScreenShop BuildShop(Transform parent, FluidShopManager shopManager, int count)
    {
        var (node, group) = ScreenRoot(parent, "ScreenShop");
        var screen = node.SceneObject.AddComponent<ScreenShop>();
        screen.type = PanelType.Shop;
        screen.canvasGroup = group;
        screen.fluidShopManager = shopManager;
        FullScreen(node.Transform, "Backdrop", Backdrop);
        Title(node.Transform, TextKeys.ShopTitle, 1f, -130f, 84f, pivotTop: true);
        var hint = Label(node.Transform, "Hint", TextKeys.ShopHint, 38f);
        hint.color = UIFactory.Theme.TextMuted;
        hint.autoSize = true;
        hint.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -240f), new(920f, 100f));
        // The hint above runs from 240 to 340 below the top edge, so the grid starts at 360 here,
        // lower than the 260 of the colour screen, which has no hint.
        screen.shopElements = Catalogue(node.Transform, count, top: 360f);
        screen.menuButton = FooterButton(node.Transform, "MenuButton", TextKeys.ModeBack);
        return screen;
    }

    static ScreenOpenElement BuildOpenElement(Transform parent, FluidShopManager shopManager)
    {
        var (node, group) = ScreenRoot(parent, "ScreenOpenElement");
        var screen = node.SceneObject.AddComponent<ScreenOpenElement>();
        screen.type = PanelType.OpenElement;
        screen.canvasGroup = group;
        screen.fluidShopManager = shopManager;
        screen.rotateSpeed = 30f;
        screen.hideEffectTime = 0.35f;
        // Blocks touches to the screens below while it is up.
        var backdrop = FullScreen(node.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.6f));
        // FullScreen switches touches off for its images; this backdrop is the exception and has
        // to switch them on again.
        backdrop.raycastTarget = true;

        var card = Card(node.Transform, "Card", new(0.5f, 0.5f), Vector2.Zero, new(900f, 980f), pivotY: 0.5f);
        var title = Label(card.Transform, "Title", TextKeys.UnlockTitle, 64f, bold: true);
        title.autoSize = true;
        title.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -56f), new(-96f, 110f));

        var glow = UIFactory.CreateImage(card.Transform, "Glow", Vector2.Zero, new Color(0.5f, 0.8f, 1f, 0.7f));
        glow.sprite = ScreenSprites.Glow;
        glow.raycastTarget = false;
        // Same anchor, pivot and offset as the icon below, so the two stay centred on each other
        // while only the glow is larger. It is created first and so lies behind the icon.
        glow.RectTransform.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 10f), new(560f, 560f));
        screen.glow = glow.SceneObject;
        var icon = UIFactory.CreateImage(card.Transform, "Icon", Vector2.Zero, Color.White);
        icon.raycastTarget = false;
        icon.RectTransform.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 10f), new(320f, 320f));
        screen.icon = icon;

        screen.continueButton = BigButton(card.Transform, "ContinueButton", TextKeys.UnlockContinue, accent: true, y: 0f, width: 600f);
        // BigButton hangs its button from the top edge. This second Place overrides that and puts
        // it 56 above the card's bottom, so the y of 0 passed above has no effect.
        screen.continueButton.GetComponent<RectTransform>()!
            .Place(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 56f), new(600f, ButtonHeight));
        return screen;
    }

    // ---- pieces ----

    /// <summary>A screen's root: fills the canvas above the banner's band, has its opacity group, starts hidden.</summary>
    static (RectTransform Node, CanvasGroup Group) ScreenRoot(Transform parent, string name)
    {
        var node = UIFactory.CreateRect(parent, name, Vector2.Zero);
        node.Stretch();
        node.SceneObject.AddComponent<BannerRoom>().room = BottomMargin;
        var group = node.SceneObject.AddComponent<CanvasGroup>();
        node.SceneObject.SetActive(false);
        return (node, group);
    }

    /// <summary>The sliding part of a screen, with a backdrop of its own so that two screens sliding side by side cover the screen once.</summary>
    static RectTransform MovableContent(Transform parent)
    {
        var content = UIFactory.CreateRect(parent, "MovableContent", Vector2.Zero);
        content.Stretch();
        // Part of the sliding node, and its first child, so it moves along with the content and
        // lies behind it.
        FullScreen(content.Transform, "Backdrop", Backdrop);
        return content;
    }

    static Image FullScreen(Transform parent, string name, Color color)
    {
        var img = UIFactory.CreateImage(parent, name, Vector2.Zero, color);
        img.RectTransform.Stretch();
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A soft dark spot that keeps white text readable over bright dye.</summary>
    /// <summary>The dark edge of titles that lie on the fluid, so that they read over bright dye.</summary>
    internal static readonly Color TextHalo = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// Callers give it the same anchorY as the title it belongs to and call it before the title, so
    /// that the spot lies behind the text.
    /// </summary>
    static void Shade(Transform parent, float anchorY, float y, Vector2 size)
    {
        var shade = UIFactory.CreateImage(parent, "Shade", Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        shade.sprite = ScreenSprites.Spot;
        shade.raycastTarget = false;
        shade.RectTransform.Place(new(0.5f, anchorY), new(0.5f, anchorY), new(0.5f, 0.5f), new(0f, y), size);
    }

    /// <summary>
    /// The pivot decides what position refers to: with pivotY 0 it sets the lower edge, as on the
    /// menu, and with 0.5 the centre, as on the unlock notice.
    /// </summary>
    static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float pivotY)
    {
        var card = UIFactory.CreateImage(parent, name, Vector2.Zero, Surface, Radius + 8f);
        card.RectTransform.Place(anchor, anchor, new(0.5f, pivotY), position, size);
        card.raycastTarget = false;
        var rim = UIFactory.CreateImage(card.Transform, "Rim", Vector2.Zero, new Color(1f, 1f, 1f, 0.1f), Radius + 8f);
        rim.RectTransform.Stretch();
        rim.outlineWidth = 2f;
        rim.raycastTarget = false;
        return card;
    }

    /// <summary>A label whose text comes from the text table under <paramref name="key"/>.</summary>
    static Text Label(Transform parent, string name, string key, float fontSize, bool bold = false)
    {
        var text = UIFactory.CreateText(parent, name, "", new Vector2(400f, 80f), fontSize);
        text.raycastTarget = false;
        if (bold) text.font = InterfaceFonts.Bold;
        // The text is created empty and only the key is stored here, so the visible words depend
        // on this component and not on the value given to CreateText.
        text.SceneObject.AddComponent<TarvelLocalizeMe>().code = key;
        return text;
    }

    /// <summary>A bold title centred at height <paramref name="anchorY"/> of the screen (or hanging from it with <paramref name="pivotTop"/>).</summary>
    static Text Title(Transform parent, string key, float anchorY, float y, float size, bool pivotTop = false)
    {
        var title = Label(parent, "Title", key, size, bold: true);
        title.autoSize = true;
        title.wrap = false;
        title.shadowColor = TextHalo;
        // The box is 1.6 times the font size high, for example 192 for the menu's 120. With
        // pivotTop, y measures to the upper edge of the box: anchorY 1 and y -130 put it 130 below
        // the top of the screen.
        title.RectTransform.Place(new(0.5f, anchorY), new(0.5f, anchorY), new(0.5f, pivotTop ? 1f : 0.5f), new(0f, y), new(960f, size * 1.6f));
        return title;
    }

    /// <summary>
    /// Hangs the button from the top centre of its parent, with y negative downwards. Callers that
    /// want it at the bottom place it again afterwards.
    /// </summary>
    static Button BigButton(Transform parent, string name, string key, bool accent, float y, float width)
    {
        var button = UIFactory.CreateButton(parent, name, "", new Vector2(width, ButtonHeight), accent);
        button.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, y), new(width, ButtonHeight));
        button.GetComponent<Image>()!.cornerRadius = ButtonHeight * 0.5f;
        // Must include inactive objects, since the screen root is already hidden while its buttons
        // are built; otherwise the result could be null and the next line would throw.
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        label.fontSize = ButtonFont;
        label.font = InterfaceFonts.Bold;
        label.raycastTarget = false;
        label.SceneObject.AddComponent<TarvelLocalizeMe>().code = key;
        return button;
    }

    /// <summary>The back button at the bottom of a screen, above the banner's room.</summary>
    static Button FooterButton(Transform parent, string name, string key)
    {
        var button = BigButton(parent, name, key, accent: false, y: 0f, width: 520f);
        // Replaces the top anchoring of BigButton. The button then covers 150 to 290 above the
        // bottom edge, and the catalogue grid, which ends at 340, stays 50 clear of it.
        button.GetComponent<RectTransform>()!.Place(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, BottomMargin), new(520f, ButtonHeight - 10f));
        return button;
    }

    /// <summary>A tall card of the mode screen: the mode's drop above its name.</summary>
    static Button ModeCard(Transform parent, string name, string key, Sprite drop, float x)
    {
        var bg = UIFactory.CreateImage(parent, name, Vector2.Zero, Surface, Radius);
        bg.RectTransform.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, 50f), new(440f, 480f));
        var button = bg.SceneObject.AddComponent<Button>();
        // The card's own picture is the button's target, and the rim, drop and name on top of it
        // ignore touches, so a press anywhere on the card reaches the button.
        button.targetGraphic = bg;
        var rim = UIFactory.CreateImage(bg.Transform, "Rim", Vector2.Zero, new Color(1f, 1f, 1f, 0.12f), Radius);
        rim.RectTransform.Stretch();
        rim.outlineWidth = 2f;
        rim.raycastTarget = false;
        var icon = UIFactory.CreateImage(bg.Transform, "Icon", Vector2.Zero, Color.White);
        icon.sprite = drop;
        icon.raycastTarget = false;
        icon.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0f, -44f), new(230f, 230f));
        var label = Label(bg.Transform, "Label", key, 56f, bold: true);
        label.autoSize = true;
        label.wrap = false;
        label.RectTransform.Place(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 100f), new(-48f, 80f));
        return button;
    }

    /// <summary>
    /// The catalogue grid: one cell per entry, each a rounded tile with the entry's drop and a lock
    /// marker, sized by <see cref="ShopGridFit"/> so that every cell is visible in any window.
    /// </summary>
    static FluidShopElement[] Catalogue(Transform parent, int count, float top)
    {
        var area = UIFactory.CreateRect(parent, "ShopElements", Vector2.Zero);
        // The side margins are 56 each, and the lower edge is at 150 + 150 + 40 = 340, above the
        // footer button. The caller chooses the top margin to clear its own heading.
        area.Stretch(56f, 56f, BottomMargin + ButtonHeight + 40f, top);
        var grid = area.SceneObject.AddComponent<GridLayoutGroup>();
        grid.spacing = new Vector2(28f, 28f);
        grid.childAlignment = TextAnchor.MiddleCenter;
        var fit = area.SceneObject.AddComponent<ShopGridFit>();
        fit.grid = grid;
        fit.maxCell = 230f;

        // Element i belongs to tile i, in the order the tiles are added to the grid. A count of 0
        // gives an empty array and a grid without tiles.
        var elements = new FluidShopElement[count];
        for (int i = 0; i < count; i++)
        {
            var tile = UIFactory.CreateImage(area.Transform, "ShopElement" + i, Vector2.Zero, Tile, 40f);
            var button = tile.SceneObject.AddComponent<Button>();
            button.targetGraphic = tile;
            var icon = UIFactory.CreateImage(tile.Transform, "IconImage", Vector2.Zero, Color.White);
            icon.raycastTarget = false;
            // Anchors from 0.1 to 0.9 with no extra size make the drop 80% of the tile, so it
            // follows whatever cell size the grid gets. The shade below uses the same values and
            // covers it exactly.
            icon.RectTransform.Place(new(0.1f, 0.1f), new(0.9f, 0.9f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // Shade and padlock share this parent, so the element can show or hide the whole lock
            // through one object.
            var locked = UIFactory.CreateRect(tile.Transform, "LockIndicator", Vector2.Zero);
            locked.Stretch();
            // The radius of 1000 is far above half the side of the shade, which is 184 wide in a
            // cell of 230.
            var shade = UIFactory.CreateImage(locked.Transform, "Shade", Vector2.Zero, Dim, 1000f);
            shade.raycastTarget = false;
            shade.RectTransform.Place(new(0.1f, 0.1f), new(0.9f, 0.9f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            Padlock(locked.Transform, new Vector2(0.5f, 0.5f), 0.9f);

            var element = tile.SceneObject.AddComponent<FluidShopElement>();
            element.button = button;
            element.iconImage = icon;
            element.lockIndicator = locked.SceneObject;
            elements[i] = element;
        }
        return elements;
    }

    /// <summary>A white padlock: a rounded body under a ring-shaped shackle, centred at <paramref name="anchor"/>.</summary>
    static void Padlock(Transform parent, Vector2 anchor, float scale)
    {
        var lockNode = UIFactory.CreateRect(parent, "Padlock", Vector2.Zero);
        lockNode.Place(anchor, anchor, new(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 80f) * scale);
        var white = new Color(1f, 1f, 1f, 0.95f);
        var shackle = UIFactory.CreateImage(lockNode.Transform, "Shackle", Vector2.Zero, white, 22f * scale);
        shackle.outlineWidth = 8f * scale;
        shackle.raycastTarget = false;
        // Body and shackle overlap: 46 + 56 is 22 more than the total height of 80, so the lower
        // end of the ring lies behind the body. All measures, outline and radii included, are
        // multiplied by scale to keep the shape.
        shackle.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new Vector2(44f, 56f) * scale);
        var body = UIFactory.CreateImage(lockNode.Transform, "Body", Vector2.Zero, white, 10f * scale);
        body.raycastTarget = false;
        body.RectTransform.Place(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), Vector2.Zero, new Vector2(64f, 46f) * scale);
    }
}
