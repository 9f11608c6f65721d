/*
 * Checks how touches are matched to the simulation's fixed set of pointer records. Simulated
 * fingers are pressed, moved and lifted between frames, and the tests then read the records and
 * the dye at the finger positions. A record belongs to one finger id until that finger lifts,
 * whatever the finger's place in the list of touches.
 */
using System.Numerics;
using Fluidsim.Tests.Sim;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Seams;

[Collection("GL")]
public class MultiTouchTests(GlHost gl)
{
    [Fact]
    public void A_new_touch_never_takes_the_record_of_a_finger_that_is_down() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; s.UseAdvectionManualFilteringShader = false; });
        // Hold A and B, lift A, press C: C stands at list position 1, whose record B still holds.
        SimFixture.Down(0, 10, 10);
        SimFixture.Down(1, 40, 40);
        h.RunFrames(1);
        SimFixture.Up(0, 10, 10);
        h.RunFrames(2);
        SimFixture.Down(2, 10, 50);
        h.RunFrames(1);
        Assert.Equal((1, true), (sim.pointers[1].id, sim.pointers[1].down));
        // The new finger gets record 0, which the lifted finger 0 left free.
        Assert.Equal((2, true), (sim.pointers[0].id, sim.pointers[0].down));

        // Both fingers move a little so that each one stirs dye, which is then sampled at its new
        // place.
        SimFixture.Move(1, 44, 40);
        SimFixture.Move(2, 14, 50);
        h.RunFrames(2);
        var dye = new SimFixture.Field(sim.density![0]);
        Assert.True(dye.ColourAt(new Vector2(44, 40) / 64f) > 0.1f, "B stopped painting");
        Assert.True(dye.ColourAt(new Vector2(14, 50) / 64f) > 0.1f, "C does not paint");
    });

    [Fact]
    public void With_all_fifteen_records_down_a_sixteenth_touch_waits_for_a_free_one() => gl.Run(h =>
    {
        var sim = SimFixture.Start(h, 64, 64, s => { s.SIM_RESOLUTION = 32; s.DYE_RESOLUTION = 64; s.UseAdvectionManualFilteringShader = false; });
        // Centres of a 4 by 4 grid over the 64-pixel window: finger 5 is at (24, 24), finger 15 at
        // (56, 56).
        Vector2 Spot(int k) => new(8 + 16 * (k % 4), 8 + 16 * (k / 4));
        for (int k = 0; k < 16; k++) SimFixture.Down(k, Spot(k).X, Spot(k).Y);
        h.RunFrames(1);
        Assert.All(sim.pointers, p => Assert.True(p.down));
        Assert.DoesNotContain(sim.pointers, p => p.id == 15);

        // Finger 3 lifts; a new touch then takes its record, and finger 15, still without one, stirs nothing.
        SimFixture.Up(3, Spot(3).X, Spot(3).Y);
        h.RunFrames(1);
        SimFixture.Down(20, 30, 30);
        h.RunFrames(1);
        Assert.Equal((20, true), (sim.pointers[3].id, sim.pointers[3].down));
        SimFixture.Move(15, Spot(15).X + 2, Spot(15).Y);
        h.RunFrames(2);
        Assert.True(new SimFixture.Field(sim.density![0]).ColourAt((Spot(15) + new Vector2(2, 0)) / 64f) < 0.01f);
    });
}
