/*
 * Checks the fluid solver's passes by running them on the shared GL host and measuring what they
 * leave in the fields. A test builds a scene through SimFixture.Start, turns passes on or off,
 * adds flow with a splat or a drag, then advances with Step or whole frames. The result is read
 * back into a SimFixture.Field, and DivergenceNorm or Roughness reduces a velocity to one number
 * where exact values cannot be compared. Element 0 of a field pair is the current one, so it is
 * fetched from the sim again after stepping.
 */
using Engine.Graphics;
using fluidsim.Simulation;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Fluidsim.Tests.Sim;

/// <summary>
/// xunit runs the tests of one collection one after another, which the shared host and the static
/// draw counters and switches used here depend on.
/// </summary>
[Collection("GL")]
public class SolverTests(GlHost gl, ITestOutputHelper output)
{
    static void Small(FluidSim s) { s.SIM_RESOLUTION = 64; s.DYE_RESOLUTION = 64; }

    /// <summary>
    /// Norm of the discrete divergence of a read-back velocity (stored with y negated): central
    /// differences in grid units, the flow through the walls mirrored so that nothing leaves the box.
    /// </summary>
    static double DivergenceNorm(SimFixture.Field v)
    {
        double sum = 0;
        int w = v.Width, h = v.Height;
        float Ux(int x, int y) => v.At(x, y, 0);
        // Undoes the stored negation, so that positive is towards y + 1, the direction the
        // differences below assume.
        float Uy(int x, int y) => -v.At(x, y, 1);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A neighbour beyond a wall takes the cell's own value negated, so the average at
                // the wall is zero. A uniform flow of 1 to the right thus gives 0 inside, 0.5 * (1
                // + 1) = 1 in the left column and -1 in the right one: the norm is the square root
                // of 2h, about 11.3 for 64 rows.
                float l = x == 0 ? -Ux(x, y) : Ux(x - 1, y);
                float r = x == w - 1 ? -Ux(x, y) : Ux(x + 1, y);
                float b = y == 0 ? -Uy(x, y) : Uy(x, y - 1);
                float t = y == h - 1 ? -Uy(x, y) : Uy(x, y + 1);
                double d = 0.5 * (r - l + t - b);
                sum += d * d;
            }
        return Math.Sqrt(sum);
    }

    static void OnlyProjection(FluidSim s)
    {
        // Everything goes off first, so curl, vorticity and advection stay off and any change in
        // velocity comes from the projection alone.
        SimFixture.AllSwitches(s, false);
        s.UseDvergenceShader = s.UseClearShader = s.UsePressureShader = s.UseGradienSubtractShader = true;
    }

    // A splat of the reset radius on a 64-cell grid, from rest: Jacobi relaxation removes the
    // divergence of features this size quickly (larger grids need the pressure carried over).
    [Fact]
    public void Projection_removes_most_of_the_divergence_and_more_with_more_iterations() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, Small);
        OnlyProjection(sim);
        var ratios = new Dictionary<int, double>();
        foreach (int iterations in new[] { 5, 20, 40 })
        {
            sim.ResetParameter();
            // Set after the reset, so that the reset cannot replace the count under test.
            sim.PRESSURE_ITERATIONS = iterations;
            SimFixture.SplatVelocity(sim, 30, 34, 40, 25);
            double before = DivergenceNorm(new SimFixture.Field(sim.velocity![0]));
            sim.Step(sim.DT);
            double after = DivergenceNorm(new SimFixture.Field(sim.velocity![0]));
            // A ratio rather than the norm itself: 0.25 means a quarter of the splat's divergence
            // is left, whatever its strength.
            ratios[iterations] = after / before;
            output.WriteLine($"{iterations} iterations: divergence {before:0.###} -> {after:0.###} ({ratios[iterations]:P1})");
        }
        Assert.True(ratios[20] <= 0.25, $"20 iterations leave {ratios[20]:P1} of the divergence");
        Assert.True(ratios[5] > ratios[20] && ratios[20] > ratios[40], "more iterations should leave less divergence");
    });

    /// <summary>
    /// Expected draws for one Step. Curl, vorticity, divergence, clear and gradient subtraction
    /// take one each and advection two, which makes 7; the pressure pass adds one per iteration, 20
    /// here, for 27. A new pass or another default iteration count changes these numbers.
    /// </summary>
    public static TheoryData<string, Action<FluidSim>, int> DrawCases => new()
    {
        { "every pass", s => { }, 27 },
        { "every pass, no pressure iterations", s => s.PRESSURE_ITERATIONS = 0, 7 },
        { "no pass", s => SimFixture.AllSwitches(s, false), 0 },
        { "only advection", s => { SimFixture.AllSwitches(s, false); s.UseAdvectionManualFilteringShader = true; }, 2 },
        { "no curl, no vorticity", s => s.SetThresholdValue(false), 25 },
        { "no pressure pass", s => s.UsePressureShader = false, 7 },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void A_switched_off_pass_draws_nothing(string name, Action<FluidSim> configure, int draws) => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, Small);
        configure(sim);
        // Reset after the scene is built and configured, so only the draws of the one step below
        // count.
        GraphicsDevice.ResetFrameCounters();
        sim.Step(sim.DT);
        Assert.True(draws == GraphicsDevice.DrawCalls, $"{name}: {GraphicsDevice.DrawCalls} draws, expected {draws}");
    });

    [Fact]
    public void Switched_off_passes_set_no_parameters() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, Small);
        // The switches go off before the test's first step, since a parameter set by an earlier
        // step could remain on the material.
        sim.UseCurl = false;
        sim.UseAdvectionManualFilteringShader = false;
        sim.Step(sim.DT);
        Assert.False(sim.passes!.curlMaterial.HasParameter("uVelocity"));
        Assert.False(sim.passes!.advectionManualFilteringShader.HasParameter("uSource"));
        // Vorticity is still on and must get its curl texture even though the pass that fills it
        // is off.
        Assert.Same(sim.curl, sim.passes!.vorticityMaterial.GetTexture("uCurl"));
    });

    /// <summary>Grid-scale roughness of a read-back velocity: the energy of its discrete Laplacian over its own energy.</summary>
    static double Roughness(SimFixture.Field v)
    {
        double lap = 0, energy = 0;
        // The border is skipped because the Laplacian needs all four neighbours.
        for (int y = 1; y < v.Height - 1; y++)
            for (int x = 1; x < v.Width - 1; x++)
                for (int c = 0; c < 2; c++)
                {
                    double l = v.At(x - 1, y, c) + v.At(x + 1, y, c) + v.At(x, y - 1, c) + v.At(x, y + 1, c) - 4 * v.At(x, y, c);
                    lap += l * l;
                    energy += v.At(x, y, c) * v.At(x, y, c);
                }
        // Dividing by the energy makes the result independent of the flow's strength: 0 for a
        // uniform flow, 64 for a checkerboard of alternating signs, where each Laplacian is -8
        // times the value. A field at rest gives 0 / 0, NaN, which fails the comparison in the
        // test below.
        return lap / energy;
    }

    // A merged step (under the frame-rate floor, and at 30 frames a second) stands for two. Its velocity
    // traced back over the whole length in one go left a fast, swirling flow about three times as rough
    // as two steps do, grain that the dye showed as sand; advected in two halves it is about 1.6 times
    // (the rest is the one projection for two steps' forces, the price of the merged step).
    [Fact]
    public void A_merged_step_leaves_a_fast_flow_as_smooth_as_two_steps_do() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 128, 128, Small);
        // Four splats along a diagonal with alternating vertical direction, (3000, 2000), (1500,
        // -2000), (0, 2000) and (-1500, -2000), make neighbouring streams shear and swirl.
        for (int i = 0; i < 4; i++) SimFixture.SplatVelocity(sim, 30 + 22 * i, 40 + 15 * i, 3000 - 1500 * i, 2000 * (i % 2 == 0 ? 1 : -1));
        for (int i = 0; i < 6; i++) sim.Step(sim.DT);

        var vel = sim.velocity!;
        var prs = sim.pressure!;
        var keptVelocity = new RenderTexture(vel[0].Width, vel[0].Height, vel[0].Format);
        var keptPressure = new RenderTexture(prs[0].Width, prs[0].Height, prs[0].Format);
        try
        {
            // Both runs must start from the same state. Pressure is kept too, because it carries
            // over between steps and would otherwise favour the second run.
            Graphics.Copy(vel[0], keptVelocity);
            Graphics.Copy(prs[0], keptPressure);
            sim.Step(sim.DT);
            sim.Step(sim.DT);
            var twoSteps = new SimFixture.Field(sim.velocity![0]);

            Graphics.Copy(keptVelocity, sim.velocity![0]);
            Graphics.Copy(keptPressure, sim.pressure![0]);
            // Twice the time step, so the merged run covers the same simulated time as the two
            // steps above.
            sim.Step(2 * sim.DT, merged: 2);
            var merged = new SimFixture.Field(sim.velocity![0]);

            double smooth = Roughness(twoSteps), rough = Roughness(merged);
            output.WriteLine($"roughness: two steps {smooth:0.0000}, one merged step {rough:0.0000}");
            Assert.True(rough < 2 * smooth, $"a merged step left the flow {rough / smooth:0.00}x as rough as two steps");
        }
        finally
        {
            keptVelocity.Release();
            keptPressure.Release();
        }
    });

    [Fact]
    public void Every_parameter_a_step_display_and_bloom_set_reaches_a_uniform() => gl.Run(h =>
    {
        bool dev = Engine.Services.DevBuild.IsOn;
        Engine.Services.DevBuild.IsOn = true;
        try
        {
            // Limited to this thread, so warnings logged by tests running in parallel are not
            // counted.
            using var log = new LogCapture(thisThreadOnly: true);
            var sim = SimFixture.Start(h, 64, 64, s => { Small(s); s.SHADING = s.BLOOM = true; s.BLOOM_RESOLUTION = 32; });
            SimFixture.Drag(h, new(20, 30), new(40, 30), 3);
            var unmatched = log.At(Engine.Services.LogLevel.Warning).Where(m => m.Contains("matches no uniform")).ToList();
            Assert.True(unmatched.Count == 0, string.Join("\n", unmatched));
        }
        finally { Engine.Services.DevBuild.IsOn = dev; }
    });

    [Fact]
    public void With_every_pass_off_the_fields_keep_what_the_splats_put_there() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { Small(s); SimFixture.AllSwitches(s, false); });
        SimFixture.Drag(h, new(20, 30), new(40, 30), 5);
        var dye = new SimFixture.Field(sim.density![0]);
        var vel = new SimFixture.Field(sim.velocity![0]);
        Assert.True(dye.Colour() > 0 && vel.Sum(0) > 0, "the drag should have splatted dye and velocity");
        // The finger is already lifted, so these frames bring no new splats and any difference
        // comes from a pass.
        h.RunFrames(10);
        Assert.True(dye.SameAs(new SimFixture.Field(sim.density![0])), "dye changed");
        Assert.True(vel.SameAs(new SimFixture.Field(sim.velocity![0])), "velocity changed");
    });

    [Fact]
    public void Without_advection_the_dye_stays_where_it_was_put_while_the_velocity_is_projected() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { Small(s); s.UseAdvectionManualFilteringShader = false; });
        SimFixture.Drag(h, new(20, 30), new(40, 30), 5);
        var dye = new SimFixture.Field(sim.density![0]);
        var vel = new SimFixture.Field(sim.velocity![0]);
        h.RunFrames(5);
        Assert.True(dye.SameAs(new SimFixture.Field(sim.density![0])), "dye moved");
        Assert.False(vel.SameAs(new SimFixture.Field(sim.velocity![0])), "the projection should still change the velocity");
    });

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Pressure_carries_over_scaled_by_the_pressure_dissipation(float factor) => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, Small);
        OnlyProjection(sim);
        SimFixture.SplatVelocity(sim, 30, 34, 40, 25);
        sim.Step(sim.DT);
        var before = new SimFixture.Field(sim.pressure![0]);
        // An all-zero pressure would satisfy the comparison below for any factor.
        Assert.True(before.Data.Any(v => v != 0), "the projection should leave a pressure");

        // Only the clear pass stays on, so nothing else can alter the pressure during the second
        // step.
        SimFixture.AllSwitches(sim, false);
        sim.UseClearShader = true;
        sim.PRESSURE_DISSIPATION = factor;
        sim.Step(sim.DT);
        var after = new SimFixture.Field(sim.pressure![0]);
        // Only the red channel is compared, within 0.001 plus a thousandth of the earlier value: a
        // pressure of 2 at factor 0.5 must come out as 1, give or take 0.003.
        for (int i = 0; i < after.Data.Length; i += 4)
            Assert.Equal(before.Data[i] * factor, after.Data[i], 1e-3f + MathF.Abs(before.Data[i]) * 1e-3f);
    });
}
