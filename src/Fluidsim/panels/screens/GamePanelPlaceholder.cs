using Engine.UI;

namespace Tarvel.PanelSystem;

/// <summary>Stands in for the game screen until the settings screen exists: it fades in over the fluid and leads back to the menu.</summary>
public class GamePanelPlaceholder : Panel
{
    public Button? menuButton;
    public CanvasGroup? canvasGroup;

    Action<float>? _setAlpha;

    protected override void Awake() => menuButton?.onClick.AddListener(MenuFunction);

    void MenuFunction() => SetNext(PanelType.Menu, PanelTransitionType.Parallel, false);

    protected override void BeginShowProcess()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 0f);
        _setAlpha ??= a => ScreenTween.SetAlpha(canvasGroup, a);
        ScreenTween.Run(this, 0f, 1f, 0.35f, _setAlpha);
    }

    protected override void InstantlyShow()
    {
        ScreenTween.StopAll(this);
        ScreenTween.SetAlpha(canvasGroup, 1f);
    }
}
