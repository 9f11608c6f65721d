using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// The placeholder that stands in for a rewarded video in development builds: a message and up to
/// three buttons whose presses give the video's three outcomes, then close the placeholder.
/// </summary>
public sealed class FakeAdsPanel : Component
{
    /// <summary>Gives the failed outcome; shown only when a cancel action is given.</summary>
    public Button? CancelButton;
    /// <summary>Gives the skipped outcome; shown only when a skip action is given.</summary>
    public Button? SkippButton;
    /// <summary>Gives the finished outcome; always offered.</summary>
    public Button? CloseButton;
    public TextGraphic? fakeAdevertText;

    public Action? finishAction, cancelAction, skippAction;
    /// <summary>Run after any button's outcome action (the controller's close of the placeholder).</summary>
    public Action? close;

    protected override void Awake()
    {
        CloseButton?.onClick.AddListener(() => { finishAction?.Invoke(); close?.Invoke(); });
        SkippButton?.onClick.AddListener(() => { skippAction?.Invoke(); close?.Invoke(); });
        CancelButton?.onClick.AddListener(() => { cancelAction?.Invoke(); close?.Invoke(); });
    }

    /// <summary>Prepares one showing: the message, the outcome actions, and which buttons are offered.</summary>
    public void Init(string message, Action? finishAction, Action? cancelAction, Action? skippAction, Action? close)
    {
        if (fakeAdevertText != null) fakeAdevertText.text = message;
        this.finishAction = finishAction;
        this.cancelAction = cancelAction;
        this.skippAction = skippAction;
        this.close = close;
        CancelButton?.SceneObject.SetActive(cancelAction != null);
        SkippButton?.SceneObject.SetActive(skippAction != null);
    }
}
