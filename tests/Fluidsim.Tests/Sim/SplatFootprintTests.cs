using System.Numerics;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

/// <summary>Splats drawn over their footprint only lose nothing a full-target draw would have added.</summary>
[Collection("GL")]
public class SplatFootprintTests(GlHost gl)
{
    [Theory]
    [InlineData(64, 64, 0.18f, 32f, 32f)]
    [InlineData(96, 48, 0.18f, 5f, 40f)]     // wide, near an edge
    [InlineData(48, 96, 0.6f, 24f, 90f)]     // tall, a large radius
    public void A_velocity_splat_adds_the_whole_Gaussian_and_nothing_else(int w, int h, float impulseRadius, float x, float y) => gl.Run(host =>
    {
        var sim = SimFixture.Start(host, w, h, s => { s.SIM_RESOLUTION = Math.Min(w, h); });
        sim.mMouseImpluseRadius = impulseRadius;
        SimFixture.SplatVelocity(sim, x, y, 100f, 0f);
        var field = new SimFixture.Field(sim.velocity![0]);

        // The same Gaussian evaluated at every texel centre, as a draw over the whole target would.
        float aspect = w / (float)h, radius = impulseRadius / 100f;
        double expected = 0, mostLeftOut = 0;
        for (int j = 0; j < field.Height; j++)
            for (int i = 0; i < field.Width; i++)
            {
                float du = ((i + 0.5f) / field.Width - x / w) * aspect, dv = (j + 0.5f) / field.Height - y / h;
                double g = 100.0 * Math.Exp(-(du * du + dv * dv) / radius);
                expected += g;
                if (field.At(i, j, 0) == 0f) mostLeftOut = Math.Max(mostLeftOut, g);
            }
        Assert.InRange(field.Sum(0), expected * 0.999, expected * 1.001);
        // Where nothing was drawn the Gaussian is below a hundred-thousandth of its peak.
        Assert.True(mostLeftOut <= 100.0 * 1.2e-5, $"{mostLeftOut} left out at a texel");
        Assert.Equal(0f, field.Sum(1));
    });

    // The dye's box is cut where the colour under the Gaussian falls below half an 8-bit step: a draw
    // of the same splat over the whole target adds exactly the same bytes.
    [Theory]
    [InlineData(64, 64, 0.18f, 0.15f, 32f, 32f)]
    [InlineData(96, 48, 0.6f, 1f, 5f, 40f)]       // wide, near an edge, a large radius
    [InlineData(48, 96, 0.18f, 8f, 24f, 90f)]     // a bright colour reaches further
    [InlineData(64, 64, 0.18f, 0.001f, 32f, 32f)] // below half a step at its peak: nothing at all
    public void A_dye_splat_adds_what_a_draw_over_the_whole_target_adds(int w, int h, float impulseRadius, float colour, float x, float y) => gl.Run(host =>
    {
        var sim = SimFixture.Start(host, w, h, s => { s.DYE_RESOLUTION = Math.Min(w, h); });
        sim.mMouseImpluseRadius = impulseRadius;
        var scratch = new Engine.Graphics.RenderTexture(sim.dyeWidth, sim.dyeHeight, Engine.Graphics.RenderTextureFormat.RGBA8);
        try
        {
            var c = new Engine.Color(colour, colour * 0.5f, colour * 0.25f, 1f);
            SimFixture.SplatVelocity(sim, x, y, 10f, 0f);   // leaves the point and radius on the pass
            sim.Splat(sim.density![0], c);
            Engine.Graphics.Graphics.Blit(scratch, sim.passes!.SplatMaterial, Engine.Graphics.BlendMode.Additive);
            var boxed = new SimFixture.Field(sim.density[0]);
            var whole = new SimFixture.Field(scratch);
            Assert.True(boxed.SameAs(whole), "the box left out what the whole draw added");
            Assert.Equal(colour >= 0.5f / 255f, boxed.Sum(0) > 0);
        }
        finally { scratch.Release(); }
    });
}
