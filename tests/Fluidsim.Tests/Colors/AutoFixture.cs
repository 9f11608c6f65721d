using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tween;
using fluidsim.Simulation;
using Fluidsim.Tests.Sim;
using TestSupport;

namespace Fluidsim.Tests.Colors;

/// <summary>A small fluid with a colour controller and an automatic-mode driver, on the shared host at 60 frames a second.</summary>
internal static class AutoFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Runs <paramref name="body"/> with the tween facility cleared before and after.</summary>
    public static void Run(GlHost gl, Action<HeadlessHost> body) => gl.Run(h =>
    {
        Tweens.Reset();
        try { body(h); }
        finally { Tweens.Reset(); }
    });

    public static FluidSim Start(HeadlessHost h, bool allColors = true, Action<FluidSim>? configure = null)
        => SimFixture.Start(h, 64, 64, sim =>
        {
            sim.SIM_RESOLUTION = 16;
            sim.DYE_RESOLUTION = 32;
            var cc = ColorRuleTests.Controller(Color.White);
            if (allColors) cc.SetAllColor(); else cc.SetColor(7);
            sim.colorController = cc;
            var swipe = new SceneObject("AutoSwipe").AddComponent<AutoSwipe>();
            swipe.fluidSim = sim;
            swipe.autoParameters = new AutoParameters { delayRange = new Vector2(2f, 5f) };
            configure?.Invoke(sim);
        });

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed, calling <paramref name="each"/> after every frame.</summary>
    public static void RunSeconds(HeadlessHost h, float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / h.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            h.RunFrames(1);
            each?.Invoke();
        }
    }
}
