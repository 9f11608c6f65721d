using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using PolicyPopup;
using TarvelTools;

namespace fluidsim;

/// <summary>
/// The privacy gate, the app's first scene: a dye-coloured backdrop, a transition layer that fades
/// in, the policy window in a portrait and a landscape layout, the gate's own text table and the
/// gate component that shows the window or goes straight on to the main scene.
/// </summary>
public static class GateScene
{
    public const string Name = "gate";

    /// <summary>Environment value that picks the window's style: "light" or "dark" (the default).</summary>
    public const string StyleVariable = "FLUIDSIM_POLICY_STYLE";

    /// <summary>
    /// Must stay above the two styles: static field initialisers run in textual order, so a style
    /// declared before this field would pick up its default value instead of the blue.
    /// </summary>
    static readonly Color Accent = new(0f, 0.6f, 1f, 1f);   // #0099ff, the link colour of the main text

    public static readonly PolicyViewStyle DarkStyle = new()
    {
        styleType = PolicyTypeStyleEnum.Dark,
        windowColor = new Color(0.02f, 0.02f, 0.04f, 0.66f),
        headerTextColor = Color.White,
        mainTextColor = new Color(1f, 1f, 1f, 0.88f),
        linkColor = Accent,
        okButtonColor = Accent,
        okTextColor = Color.White,
    };

    public static readonly PolicyViewStyle LightStyle = new()
    {
        styleType = PolicyTypeStyleEnum.Light,
        windowColor = new Color(0.98f, 0.98f, 0.99f, 0.95f),
        headerTextColor = new Color(0.08f, 0.09f, 0.11f, 1f),
        mainTextColor = new Color(0.2f, 0.22f, 0.26f, 1f),
        linkColor = Accent,
        okButtonColor = Accent,
        okTextColor = Color.White,
    };

    public static void Build()
    {
        SceneCamera.Build(new Color(0.02f, 0.02f, 0.05f, 1f));

        var canvas = UIFactory.CreateCanvas("Policy Canvas");
        Transform root = canvas.Transform;

        var backdropImage = UIFactory.CreateImage(root, "Backdrop", Vector2.Zero, Color.White);
        backdropImage.RectTransform.Stretch();
        backdropImage.raycastTarget = false;
        var backdrop = backdropImage.SceneObject.AddComponent<GateBackdrop>();
        backdrop.image = backdropImage;
        backdrop.blobs.Add((0.18f, 0.84f, 0.42f, new Color(0.95f, 0.16f, 0.45f, 1f)));
        backdrop.blobs.Add((0.92f, 0.6f, 0.38f, new Color(0.1f, 0.42f, 0.95f, 1f)));
        backdrop.blobs.Add((0.3f, 0.3f, 0.4f, new Color(0f, 0.72f, 0.62f, 1f)));
        backdrop.blobs.Add((0.86f, 0.1f, 0.34f, new Color(0.98f, 0.62f, 0.1f, 1f)));

        var view = BuildView(root);

        var table = new SceneObject("Policy Texts").AddComponent<TarvelTextSource>();
        table.resource = TarvelLocalizationManager.AppResource;
        table.runtimeLanguageDefinition = true;

        var gate = new SceneObject("PolicyManager");
        var manager = gate.AddComponent<PolicyManager>();
        manager.textSource = table;
        manager.view = view;
        manager.viewOrientation = Screen.Width > Screen.Height ? PolicyViewOrientation.Landscape : PolicyViewOrientation.Portrait;
        // The policy's link opens the document shipped with the app, as the game screen's button does.
        LinkOpener.Register(PrivacyPolicyDocument.LinkId, () => PrivacyPolicyDocument.Open(fluidsim.Platform.Toast.ShowInApp));
        manager.urlLink = PrivacyPolicyDocument.LinkId;
        manager.typeStyle = string.Equals(Environment.GetEnvironmentVariable(StyleVariable), "light", StringComparison.OrdinalIgnoreCase)
            ? PolicyTypeStyleEnum.Light
            : PolicyTypeStyleEnum.Dark;
        manager.styles = new List<PolicyViewStyle> { DarkStyle, LightStyle };
        gate.AddComponent<PolicyOrientationFollower>().manager = manager;

        // Tells the user when the policy's link cannot be opened and where the page is: below the
        // window (a landscape window leaves little room under it).
        var toastCanvas = UIFactory.CreateCanvas("Toast Canvas", AdsBuilder.ToastSortOrder);
        var toast = toastCanvas.SceneObject.AddComponent<CustomToast>();
        toast.surface = UIFactory.CreateToast(toastCanvas.Transform, bottom: 40f);
        toast.showTime = AdsBuilder.ToastSeconds;
    }

    /// <summary>
    /// The policy view on <paramref name="root"/> (a canvas): a transition layer that starts
    /// transparent and holds a dimming layer and the two window layouts, both hidden.
    /// </summary>
    internal static PolicyView BuildView(Transform root)
    {
        // Runs before the windows are built, because BuildWindow creates texts and reads
        // InterfaceFonts.Bold.
        InterfaceFonts.EnsureDefault();
        var transition = UIFactory.CreateRect(root, "Transition", Vector2.Zero);
        transition.Stretch();
        var fade = transition.SceneObject.AddComponent<CanvasGroup>();
        // The dimming layer and both windows are children of this group, so this one alpha fades
        // them together; at 0 nothing flashes up before the transition.
        fade.alpha = 0f;
        var dim = UIFactory.CreateImage(transition.Transform, "Dim", Vector2.Zero, new Color(0f, 0f, 0f, 0.3f));
        dim.RectTransform.Stretch();
        dim.raycastTarget = false;

        var portrait = BuildWindow(transition.Transform, "Window Portrait", new Layout
        {
            Width = 952f, Padding = 64f, HeaderTop = 96f, HeaderHeight = 88f, HeaderSize = 60f,
            TextGap = 36f, TextSize = 42f, ButtonGap = 60f, ButtonHeight = 132f, ButtonWidth = 0f, ButtonSize = 48f,
        });
        var landscape = BuildWindow(transition.Transform, "Window Landscape", new Layout
        {
            Width = 1480f, Padding = 72f, HeaderTop = 80f, HeaderHeight = 84f, HeaderSize = 58f,
            TextGap = 28f, TextSize = 40f, ButtonGap = 44f, ButtonHeight = 124f, ButtonWidth = 560f, ButtonSize = 46f,
        });

        var view = root.SceneObject.AddComponent<PolicyView>();
        view.windowPortrait = portrait;
        view.windowLandscape = landscape;
        view.transitionCanvas = fade;
        view.transitionsDuration = 0.45f;
        return view;
    }

    /// <summary>
    /// Measures of one window in canvas units. HeaderTop counts down from the window's top edge,
    /// Padding is the side and bottom margin, and the two gaps lie above and below the main text.
    /// </summary>
    sealed class Layout
    {
        public float Width, Padding, HeaderTop, HeaderHeight, HeaderSize, TextGap, TextSize;
        public float ButtonGap, ButtonHeight, ButtonSize;
        /// <summary>0: the button spans the window's width; otherwise its width, at the bottom right.</summary>
        public float ButtonWidth;
    }

    /// <summary>One window layout: a rounded picture centred on the screen, hidden until the view shows it.</summary>
    static PolicyWindow BuildWindow(Transform parent, string name, Layout l)
    {
        var node = UIFactory.CreateRect(parent, name, Vector2.Zero);
        node.Stretch();
        // Hidden before the window component is added and filled, so a half-built window is not
        // shown.
        node.SceneObject.SetActive(false);
        var window = node.SceneObject.AddComponent<PolicyWindow>();

        // Distance from the window's top to the main text. Portrait: 96 + 88 + 36 = 220;
        // landscape: 80 + 84 + 28 = 192.
        float textTop = l.HeaderTop + l.HeaderHeight + l.TextGap;
        // Height of everything except the main text. Portrait: 220 + 60 + 132 + 64 = 476;
        // landscape: 192 + 44 + 124 + 72 = 432. A new vertical element must be added here too, or
        // it would take room from the text.
        float chrome = textTop + l.ButtonGap + l.ButtonHeight + l.Padding;
        // The 400 is the starting height of the main text and matches the height given to it
        // below; a portrait window therefore starts 876 high.
        var picture = UIFactory.CreateImage(node.Transform, "Picture", new Vector2(l.Width, chrome + 400f), Color.Black, 44f);
        window.picture = picture;
        window.chromeHeight = chrome;
        window.screenMargin = 40f;

        var outline = UIFactory.CreateImage(picture.Transform, "Outline", Vector2.Zero, new Color(1f, 1f, 1f, 0.1f), 44f);
        outline.RectTransform.Stretch();
        outline.outlineWidth = 2f;
        outline.raycastTarget = false;
        window.outline = outline;

        var bar = UIFactory.CreateImage(picture.Transform, "Accent", Vector2.Zero, Accent, 4f);
        bar.RectTransform.Place(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 0.5f), new(0f, -l.HeaderTop * 0.5f), new(88f, 8f));
        bar.raycastTarget = false;
        window.accent = bar;

        var header = UIFactory.CreateText(picture.Transform, "Header", "", Vector2.Zero, l.HeaderSize, TextAnchor.MiddleCenter);
        header.font = InterfaceFonts.Bold;
        header.wrap = false;
        header.autoSize = true;
        header.minFontSize = 32f;
        // The anchors span the window's width, so the negative width is an inset: in portrait 952
        // - 2 × 64 leaves 824 for the heading.
        header.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -l.HeaderTop), new(-2f * l.Padding, l.HeaderHeight));
        window.header = header;

        var main = UIFactory.CreateRichText(picture.Transform, "Main Text", "", Vector2.Zero, l.TextSize, TextAnchor.UpperLeft);
        main.lineSpacing = 1.12f;
        main.autoSize = true;
        main.minFontSize = 24f;
        main.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -textTop), new(-2f * l.Padding, 400f));
        window.mainText = main;

        var button = UIFactory.CreateButton(picture.Transform, "OK Button", "", Vector2.Zero, accent: true);
        var buttonRect = button.GetComponent<RectTransform>()!;
        // A width of 0 selects the spanning button with Padding left on both sides, 824 wide in
        // portrait. Landscape's 560 takes the other branch, where anchor and pivot sit in the
        // bottom right corner and Padding moves the button inwards.
        if (l.ButtonWidth <= 0f)
            buttonRect.Place(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, l.Padding), new(-2f * l.Padding, l.ButtonHeight));
        else
            buttonRect.Place(new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-l.Padding, l.Padding), new(l.ButtonWidth, l.ButtonHeight));
        var buttonPicture = button.GetComponent<Image>()!;
        buttonPicture.cornerRadius = l.ButtonHeight * 0.5f;
        window.okButton = button;
        window.okPicture = buttonPicture;
        // The argument includes inactive objects. It is needed because the window was hidden
        // above; without it the search could return null and the next line would throw.
        var label = button.GetComponentInChildren<Text>(true)!;
        label.fontSize = l.ButtonSize;
        label.font = InterfaceFonts.Bold;
        window.okText = label;
        return window;
    }
}
