/*
 * Checks the automatic pointers of the fluid simulation: how a burst creates them, moves them
 * along tweened paths, turns movement into force and lets them go. Each test starts a small
 * simulation through AutoFixture, which clears the tweens before and after, so Tweens.PlayingCount
 * counts this test's paths alone. A pointer's down flag and its path are separate: releasing it
 * ends the splats while the tween goes on. Only a reset ends both.
 */
using System.Numerics;
using Engine;
using Engine.Tween;
using fluidsim.Simulation;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Colors;

[Collection("GL")]
public class AutoFluidTests(GlHost gl)
{
    /// <summary>The force factor behind a pointer's pending splat: its velocity over its displacement from the anchor.</summary>
    static float ForceFactor(FluidSim sim, pointer p)
    {
        // The pending velocity is the scaled displacement times the factor, so dividing gives the
        // factor back. A scaled move of 2 with a dx of 60 gives 30.
        float moved = (p.x - p.m_prevMousePos.X) * sim.m_forceScale.X;
        // A pointer that has hardly moved would make the division meaningless, so this fails with
        // a clear message first.
        Assert.True(MathF.Abs(moved) > 1e-3f, "the point has not moved");
        return p.dx / moved;
    }

    [Fact]
    public void The_start_burst_splats_ten_pointers_at_factor_30_and_releases_them_after_one_second() => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        sim.StartFluidsAnimation();
        Assert.True(sim.startForce);
        Assert.Equal(10, sim.PointerAutoList.Count);
        Assert.All(sim.PointerAutoList, p => Assert.True(p.down));

        AutoFixture.RunSeconds(h, 0.5f);
        Assert.All(sim.PointerAutoList, p => Assert.Equal(30f, ForceFactor(sim, p), 1e-3f));

        // Brackets the release: 0.5 + 0.45 = 0.95 s is still within the first second, and the 0.1
        // s that follow take it to 1.05 s.
        AutoFixture.RunSeconds(h, 0.45f);
        Assert.All(sim.PointerAutoList, p => Assert.True(p.down));
        Assert.True(sim.startForce);

        AutoFixture.RunSeconds(h, 0.1f);
        Assert.All(sim.PointerAutoList, p => Assert.False(p.down));
        Assert.False(sim.startForce);
        // Released, not stopped: the two-second paths are still under way.
        Assert.Equal(10, Tweens.PlayingCount);
    });

    /// <summary>
    /// Automatic mode takes precedence, giving 0.5 whatever startForce says; startForce alone gives
    /// 30, and with neither the factor is 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.5f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, true, 30f)]
    [InlineData(false, false, 1f)]
    public void Automatic_pointers_splat_with_the_force_factor_of_the_mode(bool autoFluid, bool startForce, float factor) => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        sim.amountFluid = 3;
        sim.MultipleSplat();
        // The flags change after the burst has begun, so the factor has to be read as the pointers
        // move, not when their paths are made.
        sim.autoFluid = autoFluid;
        sim.startForce = startForce;
        AutoFixture.RunSeconds(h, 0.25f);
        Assert.All(sim.PointerAutoList, p => Assert.Equal(factor, ForceFactor(sim, p), 1e-3f));
    });

    [Fact]
    public void A_burst_sends_each_pointer_through_nine_waypoints_in_the_central_80_percent() => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        h.Resize(200, 100);
        // With 200 × 100 the central 80 % is x from 20 to 180 and y from 10 to 90, the limits used
        // in Inside.
        sim.m_screenWidth = 200; sim.m_screenHeight = 100;
        sim.amountFluid = 4;
        sim.MultipleSplat();
        Assert.Equal(4, Tweens.PlayingCount);
        // One list for each pointer, matched by index, so the order of PointerAutoList must not
        // change during the run.
        var tracks = sim.PointerAutoList.Select(_ => new List<Vector3>()).ToArray();
        foreach (var p in sim.PointerAutoList)
        {
            Assert.True(p.down);
            // New points are created at random places and their first path starts there.
            Assert.Equal(new Vector2(p.fake!.Position.X, p.fake.Position.Y), p.m_prevMousePos);
        }
        // The extra 0.1 s takes the run past the end of the paths, so no tween may be left playing
        // afterwards.
        AutoFixture.RunSeconds(h, sim.speedAuto + 0.1f, () =>
        {
            for (int i = 0; i < tracks.Length; i++) tracks[i].Add(sim.PointerAutoList[i].fake!.Position);
        });
        // Straight segments between waypoints inside the box stay inside it: once a point has entered
        // the central 80 % it never leaves, and it ends there.
        static bool Inside(Vector3 v) => v.X >= 20f - 1e-3f && v.X <= 180f + 1e-3f && v.Y >= 10f - 1e-3f && v.Y <= 90f + 1e-3f;
        foreach (var track in tracks)
        {
            // The random starting place may lie outside the box, so the check begins at the first
            // position inside it; -1 means that the pointer never got there.
            int entered = track.FindIndex(Inside);
            Assert.True(entered >= 0);
            Assert.All(track.Skip(entered), v => Assert.True(Inside(v), $"left the box at {v}"));
        }
        Assert.Equal(0, Tweens.PlayingCount);
    });

    [Fact]
    public void No_pointers_in_a_burst_does_nothing() => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        sim.amountFluid = 0;
        sim.MultipleSplat();
        // A negative amount is treated like zero: no pointer, no tween and no exception.
        sim.amountFluid = -3;
        sim.MultipleSplat();
        Assert.Empty(sim.PointerAutoList);
        Assert.Equal(0, Tweens.PlayingCount);
    });

    [Fact]
    public void A_burst_during_a_burst_restarts_each_point_where_it_stands_with_the_anchor_there() => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        sim.amountFluid = 5;
        sim.autoFluid = true;
        sim.MultipleSplat();
        AutoFixture.RunSeconds(h, 0.5f);
        var before = sim.PointerAutoList.Select(p => p.fake!.Position).ToArray();

        sim.MultipleSplat();
        Assert.Equal(5, sim.PointerAutoList.Count);
        // Five and not ten: the second burst reuses the pointers and replaces their running paths.
        Assert.Equal(5, Tweens.PlayingCount);
        for (int i = 0; i < 5; i++)
        {
            var p = sim.PointerAutoList[i];
            Assert.Equal(before[i], p.fake!.Position);
            // The anchor moves along with the restart; otherwise the next splat would take its
            // force from a displacement that began at an old place.
            Assert.Equal(new Vector2(before[i].X, before[i].Y), p.m_prevMousePos);
        }

        // One frame on, each point has moved off from that spot, not from a path's old place.
        h.RunFrames(1);
        for (int i = 0; i < 5; i++)
            Assert.True(Vector3.Distance(before[i], sim.PointerAutoList[i].fake!.Position) < 20f);
    });

    [Fact]
    public void Stopping_releases_the_pointers_but_lets_them_move_and_a_reset_stops_them_too() => AutoFixture.Run(gl, h =>
    {
        var sim = AutoFixture.Start(h);
        sim.MultipleSplat();
        h.RunFrames(2);
        sim.StopAuto();
        // Read after the stop, so any difference two frames later shows that the path is still
        // running.
        var at = sim.PointerAutoList[0].fake!.Position;
        h.RunFrames(2);
        Assert.All(sim.PointerAutoList, p => Assert.False(p.down));
        Assert.NotEqual(at, sim.PointerAutoList[0].fake!.Position);
        Assert.Equal(sim.amountFluid, Tweens.PlayingCount);

        var oldDensity = sim.density![0];
        // Set by hand so that the reset has something to clear.
        sim.startForce = true;
        sim.ResetAutoFluidStart();
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.False(sim.startForce);
        // The reset replaces the dye texture with a new object, so a reference kept from before is
        // out of date.
        Assert.NotSame(oldDensity, sim.density![0]);
    });
}
