using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;
using Engine.Services;
using Engine.Tween;
using Engine.UI;

namespace Fluidsim.Tests.Policy;

/// <summary>Interface state between policy tests, taps and link search on the real frame loop.</summary>
static class PolicyTestKit
{
    const long Mouse = 41;

    public static void Begin(HeadlessHost h, int width, int height)
    {
        UISystem.Reset();
        Tweens.Reset();
        Browser.Launcher = null;
        LinkOpener.Handler = null;
        h.Resize(width, height);
    }

    public static void End()
    {
        UISystem.Reset();
        Tweens.Reset();
        Browser.Launcher = null;
        LinkOpener.Handler = null;
    }

    /// <summary>Presses and releases at a screen pixel, one frame each.</summary>
    public static void Tap(HeadlessHost h, Vector2 at)
    {
        Input.FingerDown(Mouse, at);
        h.RunFrames(1);
        Input.FingerUp(Mouse, at);
        h.RunFrames(1);
    }

    public static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.center;

    /// <summary>A screen pixel over the link of a rich-text label, found by scanning its rectangle.</summary>
    public static Vector2 PointOnLink(RichText label, string link)
    {
        var r = label.RectTransform.ScreenRect;
        for (float y = r.yMax - 1f; y > r.yMin; y -= 2f)
            for (float x = r.xMin + 1f; x < r.xMax; x += 2f)
                if (label.FindLinkAt(new Vector2(x, y)) == link) return new Vector2(x, y);
        throw new Xunit.Sdk.XunitException($"no pixel of \"{label.text}\" links to {link}");
    }
}
