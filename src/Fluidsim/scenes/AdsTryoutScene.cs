using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace fluidsim;

/// <summary>
/// The ads tryout (`--scene ads`): the main scene with a row of buttons across the top that call the
/// ad controller, for looking at every ad by hand or from a touch script.
/// </summary>
public static class AdsTryoutScene
{
    public const string Name = "ads";

    /// <summary>Button centres in canvas units from the top-left corner of the 1080-unit-wide reference (at 540 × 960 halve them for pixels, and flip y: 960 − y/2).</summary>
    public static readonly (string Label, float X, float Y)[] Buttons =
    {
        ("Interstitial", 190f, 90f), ("Start ad", 540f, 90f), ("Video", 890f, 90f),
        ("Banner", 365f, 230f), ("Toast", 715f, 230f),
    };

    public static void Build()
    {
        MainScene.Build();
        var canvas = UIFactory.CreateCanvas("Ads Tryout Canvas", 600);
        var tryout = canvas.SceneObject.AddComponent<AdsTryout>();
        var made = new Button[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (label, x, y) = Buttons[i];
            var b = UIFactory.CreateButton(canvas.Transform, label + " Button", label, new Vector2(320f, 110f), accent: i == 2);
            b.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(0f, 1f), new(0.5f, 0.5f), new(x, -y), new(320f, 110f));
            made[i] = b;
        }
        (tryout.interstitialButton, tryout.startButton, tryout.videoButton, tryout.bannerButton, tryout.toastButton) =
            (made[0], made[1], made[2], made[3], made[4]);
        var status = UIFactory.CreateText(canvas.Transform, "Status", "", Vector2.Zero, 30f);
        status.RectTransform.Place(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0f, -310f), new(-40f, 60f));
        tryout.status = status;
    }
}
