using Engine;
using Engine.Scene;
using fluidsim;
using fluidsim.Simulation;
using Fluidsim.Tests.Sim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Colors;

/// <summary>The main scene in automatic mode, with no touch at all, at a reduced dye resolution.</summary>
[Collection("GL")]
public class AutoSceneTests(GlHost gl)
{
    static SimFixture.Field RunMainScene(Engine.Hosting.HeadlessHost h, int? palette, int frames)
    {
        h.Resize(135, 240);
        Rand.Seed(11);
        MainSceneOptions.Current = new MainSceneOptions { AutoMode = true, PaletteId = palette };
        try
        {
            Scenes.Register(0, MainScene.Name, MainScene.Build);
            Scenes.Load(0);
        }
        finally { MainSceneOptions.Current = new MainSceneOptions(); }
        var sim = World.FindFirst<FluidSim>()!;
        sim.SIM_RESOLUTION = 64;
        sim.DYE_RESOLUTION = 128;
        h.RunFrames(frames);
        Assert.False(sim.startForce);
        return new SimFixture.Field(sim.density![0]);
    }

    /// <summary>Texels whose dye is bright enough to be seen, with their hue in degrees when they have a clear one.</summary>
    static (float Covered, List<float> Hues) Look(SimFixture.Field dye)
    {
        int lit = 0;
        var hues = new List<float>();
        for (int y = 0; y < dye.Height; y++)
            for (int x = 0; x < dye.Width; x++)
            {
                var c = new Color(dye.At(x, y, 0), dye.At(x, y, 1), dye.At(x, y, 2));
                float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
                if (max < 0.1f) continue;
                lit++;
                if (max - min < 0.15f) continue;
                Color.RGBToHSV(c, out float h, out _, out _);
                hues.Add(h * 360f);
            }
        return (lit / (float)(dye.Width * dye.Height), hues);
    }

    [Fact]
    public void Automatic_mode_spreads_the_chosen_palette_over_most_of_the_screen_with_no_touch() => AutoFixture.Run(gl, h =>
    {
        // Ocean: hues from 190° to 239°. Dye channels that saturate at full strength may pull a blue
        // toward cyan (180°), never toward another part of the circle.
        var (covered, hues) = Look(RunMainScene(h, palette: 1, frames: 420));
        Assert.True(covered > 0.5f, $"dye covers {covered:P0}");
        Assert.NotEmpty(hues);
        Assert.All(hues, x => Assert.InRange(x, 175f, 245f));
    });
}
