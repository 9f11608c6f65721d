using Engine.UI;
using fluidsim.Simulation;

namespace Tarvel.PanelSystem;

/// <summary>
/// The colour choice: the shop's grid, where an available entry selects that palette and starts the
/// game screen. It slides in from the right over the menu and back out to the right to the mode screen.
/// </summary>
public class ScreenChooseColor : ScreenShop
{
    public ColorController? colorController;
    public RectTransform? movableContent;
    public ScreenChooseMode? screenChooseMode;
    public RectTransform? rectTransform;

    float movableWidht;
    bool moveEffect;
    Action<float>? _move;

    protected override void Init() => TakeWidth();

    // Taken again before each animation too, so that a resized window slides by its own width.
    void TakeWidth() => movableWidht = rectTransform != null ? rectTransform.Size.X : 0f;

    void Move(float v) => ScreenTween.PlaceX(movableContent, movableWidht * v);

    protected override void BeginShowProcess()
    {
        TakeWidth();
        base.BeginShowProcess();
        _move ??= Move;
        Move(1f);
        ScreenTween.Run(this, 1f, 0f, ShowEffectTime, _move);
    }

    protected override void InstantlyShow()
    {
        base.InstantlyShow();
        Move(0f);
    }

    protected override void BeginHideProcess()
    {
        TakeWidth();
        ScreenTween.StopAll(this);
        FadeCanvas(1f, 0f, HideEffectTime, endsHide: true);
        if (moveEffect)
        {
            _move ??= Move;
            ScreenTween.Run(this, 0f, 1f, HideEffectTime, _move, EndHide);
        }
    }

    protected override void OnSelected(int id)
    {
        colorController?.SetColor(id);
        moveEffect = false;
        SetNext(PanelType.Game, PanelTransitionType.Parallel, false);
    }

    protected override void BackFunction()
    {
        moveEffect = true;
        Hide(false);
        screenChooseMode?.SetShowingWithMovement();
        screenChooseMode?.Show(false);
        ScreenAds.Interstitial();
    }
}
