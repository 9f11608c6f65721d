/*
 * Feeds touches through the input layer and checks where the resulting dye and velocity end up,
 * both in the simulation's fields and in the pixels on screen. Each test starts a small simulation
 * with SimFixture, places and moves fingers, runs a fixed number of frames and reads the textures
 * back. Several tests turn the advection shader off so that dye stays where it was laid and its
 * position can be compared with the finger's. Touch, field and screen coordinates all have y
 * growing upwards.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Sim;

[Collection("GL")]
public class PointerTests(GlHost gl)
{
    static void Small(FluidSim s) { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; }

    /// <summary>Mean stored velocity of the dyed fluid: each velocity texel weighted by the dye over it.</summary>
    static Vector2 DyedVelocity(SimFixture.Field velocity, SimFixture.Field dye)
    {
        double sx = 0, sy = 0, sw = 0;
        for (int y = 0; y < velocity.Height; y++)
            for (int x = 0; x < velocity.Width; x++)
            {
                // The two fields can differ in size (velocity 32, dye 64), so the texel centre is
                // turned into a normalized position before the dye is sampled.
                var uv = new Vector2((x + 0.5f) / velocity.Width, (y + 0.5f) / velocity.Height);
                double w = dye.ColourAt(uv);
                sx += w * velocity.At(x, y, 0); sy += w * velocity.At(x, y, 1); sw += w;
            }
        // The dye must not be empty: with a total weight of zero the division gives NaN and the
        // callers' comparisons fail.
        return new Vector2((float)(sx / sw), (float)(sy / sw));
    }

    // A drag of 24 pixels across the 64 × 64 screen; the stored velocity keeps y negated.
    [Theory]
    [InlineData("right", 20, 32, 44, 32, 1, 0)]
    [InlineData("left", 44, 32, 20, 32, -1, 0)]
    [InlineData("up", 32, 20, 32, 44, 0, 1)]
    [InlineData("down", 32, 44, 32, 20, 0, -1)]
    public void A_drag_pushes_the_dye_in_its_direction(string name, float x0, float y0, float x1, float y1, int sx, int sy)
    {
        (Vector2 com, Vector2 velocity) Run(bool advect) => gl.Run(h =>
        {
            var sim = SimFixture.Start(h, 64, 64, s =>
            {
                Small(s);
                s.m_forceScale = new Vector2(4f, 4f);
                // This switch is the only difference between the two runs; SimFixture.Start
                // reseeds the random numbers, so the rest of the setup repeats.
                s.UseAdvectionManualFilteringShader = advect;
            });
            SimFixture.Drag(h, new(x0, y0), new(x1, y1), 8);
            h.RunFrames(20);
            var dye = new SimFixture.Field(sim.density![0]);
            return (dye.CentreOfMass(), DyedVelocity(new SimFixture.Field(sim.velocity![0]), dye));
        });

        var moving = Run(advect: true);
        var still = Run(advect: false);
        // Subtracting the run without advection removes where the finger laid the dye and leaves
        // only how far the fluid carried it, in fractions of the screen.
        var shift = moving.com - still.com;
        var expected = new Vector2(sx, sy);
        Assert.True(Vector2.Dot(shift, expected) > 0.03f, $"{name}: the dye's centre moved by {shift}, not along {expected}");
        // Swapping X and Y of an axis-aligned unit vector gives the perpendicular axis: (1, 0)
        // becomes (0, 1). Its sign does not matter because the absolute value is taken.
        Assert.True(MathF.Abs(Vector2.Dot(shift, new Vector2(expected.Y, expected.X))) < 0.02f, $"{name}: the dye drifted sideways by {shift}");
        // Stored velocity: x as is, y negated.
        var stored = moving.velocity;
        // On the axis of the drag the sign must match; on the other axis the component only has to
        // be the smaller one.
        Assert.True(sx == 0 ? MathF.Abs(stored.X) < MathF.Abs(stored.Y) : MathF.Sign(stored.X) == sx,
            $"{name}: dyed fluid moves with stored velocity {stored}");
        // An upward drag has sy = 1 and so expects a negative stored Y.
        Assert.True(sy == 0 ? MathF.Abs(stored.Y) < MathF.Abs(stored.X) : MathF.Sign(stored.Y) == -sy,
            $"{name}: dyed fluid moves with stored velocity {stored}");
    }

    [Fact]
    public void The_dye_lands_where_the_velocity_went_and_the_screen_shows_it_there() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { Small(s); s.UseAdvectionManualFilteringShader = false; });
        World().backgroundColor = new Color(1, 0, 0, 1);
        SimFixture.Down(0, 14, 50);
        h.RunFrames(1);
        SimFixture.Move(0, 16, 48);
        h.RunFrames(1);
        // The frame that handles the move leaves the dye still empty; the colour appears one frame
        // later, so a test must run two frames after a move before looking for dye.
        Assert.Equal(0f, new SimFixture.Field(sim.density![0]).Colour());
        h.RunFrames(1);

        var dye = new SimFixture.Field(sim.density![0]);
        var touch = new Vector2(16 / 64f, 48 / 64f);
        // One matching channel is enough, because the splat's colour need not fill all three, and
        // a channel that is zero throughout reports its first texel, in the corner.
        Assert.True(Vector2.Distance(dye.Peak(1), touch) < 0.03f || Vector2.Distance(dye.Peak(0), touch) < 0.03f
            || Vector2.Distance(dye.Peak(2), touch) < 0.03f, "dye peak away from the touch");
        Assert.True(Vector2.Distance(new SimFixture.Field(sim.velocity![0]).Peak(0, absolute: true), touch) < 0.05f,
            "velocity peak away from the touch");

        // The quad fills the view (no red background at the corners) and shows the dye under the finger.
        var screen = Graphics.ReadScreen();
        int Px(int x, int y, int c) => screen[(y * 64 + x) * 4 + c];
        // The background was set to red, so any corner the quad left uncovered would show a red
        // value above zero.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) }) Assert.Equal(0, Px(x, y, 0));
        Assert.True(Px(16, 48, 0) + Px(16, 48, 1) + Px(16, 48, 2) > 100, "the screen does not show the dye under the finger");
        // (48, 16) is the touch point mirrored on both axes, so a picture turned upside down and
        // left to right would fail here.
        Assert.True(Px(48, 16, 0) + Px(48, 16, 1) + Px(48, 16, 2) == 0, "dye where no finger was");
    });

    [Fact]
    public void After_the_window_is_resized_the_dye_still_lands_under_the_finger() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { Small(s); s.UseAdvectionManualFilteringShader = false; });
        h.Resize(128, 64);
        SimFixture.Down(0, 28, 50);
        h.RunFrames(1);
        SimFixture.Move(0, 32, 48);
        h.RunFrames(2);

        // The fluid keeps its first screen size and stretches over the wider window.
        var dye = new SimFixture.Field(sim.density![0]);
        // The finger's position is divided by the new window size, 128 × 64, giving (0.25, 0.75);
        // dividing by the first size would put it at x = 0.5.
        var under = new Vector2(32 / 128f, 48 / 64f);
        Assert.True(Vector2.Distance(dye.Peak(0), under) < 0.05f || Vector2.Distance(dye.Peak(1), under) < 0.05f
            || Vector2.Distance(dye.Peak(2), under) < 0.05f, "dye peak away from the finger");
        var screen = Graphics.ReadScreen();
        int Sum(int x, int y) => screen[(y * 128 + x) * 4] + screen[(y * 128 + x) * 4 + 1] + screen[(y * 128 + x) * 4 + 2];
        Assert.True(Sum(32, 48) > 100, "the window does not show the dye under the finger");
        Assert.Equal(0, Sum(96, 16));
    });

    static Camera World() => Engine.Scene.World.FindFirst<Camera>()!;

    // Fingers on a 4 × 4 grid; with fewer records than touches, the touches past the table stir nothing.
    [Theory]
    [InlineData(15, 16)]
    [InlineData(1, 3)]
    public void Touches_past_the_end_of_the_table_stir_nothing(int records, int touches) => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s =>
        {
            Small(s);
            s.UseAdvectionManualFilteringShader = false;
            // The table is replaced during configuration, before SimFixture.Start resets the
            // simulation and before any finger goes down.
            s.pointers = Enumerable.Range(0, records).Select(_ => new pointer()).ToArray();
        });
        // Cells are 16 pixels wide with the spot in the middle: touch 5 is in column 1, row 1, at
        // (24, 24).
        Vector2 Spot(int k) => new(8 + 16 * (k % 4), 8 + 16 * (k / 4));
        for (int k = 0; k < touches; k++) SimFixture.Down(k, Spot(k).X, Spot(k).Y);
        h.RunFrames(1);
        for (int k = 0; k < touches; k++) SimFixture.Move(k, Spot(k).X + 2, Spot(k).Y);
        h.RunFrames(2);

        var dye = new SimFixture.Field(sim.density![0]);
        for (int k = 0; k < touches; k++)
        {
            // Dye is expected where the finger moved to, 2 pixels right of its spot, scaled to the
            // 64-pixel screen.
            var at = (Spot(k) + new Vector2(2, 0)) / 64f;
            if (k < records) Assert.True(dye.ColourAt(at) > 0.1f, $"touch {k} has a record but left no dye");
            else Assert.True(dye.ColourAt(at) < 0.01f, $"touch {k} has no record but left dye");
        }
    });

    [Fact]
    public void A_touch_that_begins_over_the_interface_never_activates_a_record() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, Small);
        // Only finger 0 counts as over the interface, which is the finger Drag uses by default.
        // The query is static, so the finally block must clear it or later tests would lose their
        // touches.
        Input.OverInterfaceQuery = id => id == 0;
        try
        {
            SimFixture.Drag(h, new(20, 20), new(40, 30), 5);
            Assert.All(sim.pointers, p => Assert.False(p.down));
            Assert.Equal(0f, new SimFixture.Field(sim.density![0]).Colour());
        }
        finally { Input.OverInterfaceQuery = null; }
    });
}
