using System.Numerics;
using Engine.Graphics;
using fluidsim;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

[Collection("GL")]
public class DisplayTests(GlHost gl)
{
    static void Small(FluidSim s) { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; s.BLOOM_RESOLUTION = 64; }

    // The plain display pass copies each dye texel (alpha aside, which the opaque quad does not use):
    // skipping it for the dye itself shows the same picture.
    [Fact]
    public void The_plain_display_pass_would_show_the_dye_texel_for_texel() => gl.Run(h =>
    {
        var sim = WithDye(h, s => { });
        var m = sim.passes!.m_advectMat;
        m.SetTexture("uTexture", sim.density![0]);
        Graphics.Blit(sim.density[0], sim.renderTexture, m);
        var dye = new SimFixture.Field(sim.density[0]);
        var shown = new SimFixture.Field(sim.renderTexture!);
        Assert.True(dye.Colour() > 0);
        for (int i = 0; i < dye.Data.Length; i += 4)
            for (int c = 0; c < 3; c++) Assert.Equal(dye.Data[i + c], shown.Data[i + c]);
    });

    static FluidSim WithDye(Engine.Hosting.HeadlessHost h, Action<FluidSim> configure)
    {
        var sim = SimFixture.Start(h, 64, 64, s => { Small(s); configure(s); });
        SimFixture.Drag(h, new(20, 30), new(40, 34), 6);
        return sim;
    }

    [Theory]
    [InlineData(false, false, "")]   // the plain look is the dye itself: no pass, the quad shows the dye
    [InlineData(false, true, "m_advectMatBloom")]
    [InlineData(true, false, "displayShadingShader")]
    [InlineData(true, true, "displayShadingBloomShader")]
    public void The_switches_choose_the_display_pass(bool shading, bool bloom, string pass) => gl.Run(h =>
    {
        var sim = WithDye(h, s => { s.SHADING = shading; s.BLOOM = bloom; });
        var passes = new[] { "m_advectMat", "m_advectMatBloom", "displayShadingShader", "displayShadingBloomShader" };
        foreach (var name in passes)
        {
            var m = (Material)typeof(FluidPassSet).GetField(name)!.GetValue(sim.passes)!;
            Assert.Equal(name == pass, m.HasParameter("uTexture"));
            if (name != pass) continue;
            Assert.Same(sim.density![0], m.GetTexture("uTexture"));
            if (bloom) Assert.Same(sim.bloom, m.GetTexture("uBloom"));
            if (shading) Assert.Equal(new Vector4(1 / 64f, 1 / 64f, 0, 0), m.GetVector("texelSize"));
        }
        var picture = (RenderTexture)sim.renderMaterial!.MainTexture!;
        Assert.Same(shading || bloom ? sim.renderTexture : sim.density![0], picture);
        var shown = new SimFixture.Field(picture);
        Assert.True(shown.Colour() > 0, "the picture is empty");
    });

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(8, true)]
    public void Bloom_needs_two_levels(int iterations, bool glows) => gl.Run(h =>
    {
        var sim = WithDye(h, s => { s.BLOOM = true; s.BLOOM_ITERATIONS = iterations; s.BLOOM_THRESHOLD = 0.1f; });
        Assert.Equal(Math.Min(iterations, 5), sim.bloomFramebuffers.Count); // 32, 16, 8, 4, 2
        var glow = new SimFixture.Field(sim.bloom!);
        Assert.Equal(glows, glow.Colour() > 0);
        Assert.Same(sim.bloom, sim.passes!.m_advectMatBloom.GetTexture("uBloom"));
    });

    [Fact]
    public void The_bloom_curve_follows_threshold_and_knee() => gl.Run(h =>
    {
        var sim = WithDye(h, s => { s.BLOOM = true; s.BLOOM_THRESHOLD = 0f; });
        Assert.Equal(new Vector4(-0.0001f, 0.0002f, 2500f, 0f), sim.passes!.bloomPrefilterShader.GetVector("curve"));
        // The blur-up pass draws the blur's program with a parameter bag of its own.
        Assert.Same(sim.passes.bloomBlurShader.Shader, sim.passes.bloomBlurBlendShader.Shader);
        Assert.NotSame(sim.passes.bloomBlurShader, sim.passes.bloomBlurBlendShader);
    });

    [Fact]
    public void The_screen_quad_covers_what_the_camera_sees()
    {
        var size = gl.Run(h =>
        {
            var o = new Engine.Scene.SceneObject("cam");
            o.Transform.Position = new Vector3(0, 0, -10);
            var c = o.AddComponent<Camera>();
            c.fieldOfView = 60f;
            c.aspect = 0.5f;
            var quad = VGraphics.CreateQuad(4, 2);
            var positions = quad.Positions;
            quad.Dispose();
            Assert.Equal(new Vector3[] { new(-2, -1, 0), new(2, -1, 0), new(-2, 1, 0), new(2, 1, 0) }, positions);
            return VGraphics.ScreenWorldSize(c);
        });
        float expectedH = 20f * MathF.Tan(30f * MathF.PI / 180f);
        Assert.Equal(expectedH, size.Y, 4);
        Assert.Equal(expectedH * 0.5f, size.X, 4);
    }

    // The screen quad is drawn as a copy of the picture onto the screen; the quad drawn as a mesh is the
    // reference. Same size: the same bytes; a dye coarser than the screen (the floor's second level): the
    // same bilinear picture within rounding.
    [Theory]
    [InlineData(64, 0)]
    [InlineData(32, 1)]
    [InlineData(16, 1)]
    public void The_view_covering_copy_shows_what_the_screen_quad_draws(int dye, int tolerance) => gl.Run(h =>
    {
        var sim = WithDye(h, s => s.DYE_RESOLUTION = dye);
        SimFixture.AllSwitches(sim, false);   // the picture holds still between the two frames
        var quad = sim.meshFilter!;
        Assert.True(quad.coversView);
        h.RunFrames(1);
        byte[] copied = Graphics.ReadScreen();
        quad.coversView = false;
        h.RunFrames(1);
        byte[] drawn = Graphics.ReadScreen();
        quad.coversView = true;
        Assert.Equal((dye, dye), (sim.dyeWidth, sim.dyeHeight));
        Assert.True(drawn.Any(b => b > 0), "the drag should have put dye on the screen");
        int worst = 0;
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - copied[i]));
        Assert.InRange(worst, 0, tolerance);
    });
}
