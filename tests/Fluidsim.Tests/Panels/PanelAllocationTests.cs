/*
 * Checks that moving between two panels allocates no more managed memory than the same number of
 * idle frames. One round trip runs first, so that one-time allocations are not measured.
 */
using Engine.Scene;
using Tarvel.PanelSystem;
using TestSupport;
using Xunit;

namespace Fluidsim.Tests.Panels;

/// <summary>A panel with only the base hooks.</summary>
public sealed class PlainPanel : Panel
{
    public void Request(PanelType next, PanelTransitionType kind) => SetNext(next, kind, false);
}

[Collection("GL")]
public class PanelAllocationTests(GlHost gl)
{
    [Fact]
    public void Steady_frames_and_transitions_allocate_nothing() => gl.Run(h =>
    {
        World.BeginBatch();
        var menu = new SceneObject("menu").AddComponent<PlainPanel>();
        menu.type = PanelType.Menu;
        var shop = new SceneObject("shop").AddComponent<PlainPanel>();
        shop.type = PanelType.Shop;
        var manager = new SceneObject("panels").AddComponent<PanelManager>();
        manager.startPanelType = PanelType.Menu;
        manager.allPanels = [menu, shop];
        World.EndBatch();
        manager.ShowLoading();

        void RoundTrip()
        {
            menu.Request(PanelType.Shop, PanelTransitionType.Overlap);
            h.RunFrames(2);
            shop.Request(PanelType.Menu, PanelTransitionType.Parallel);
            h.RunFrames(3);
        }
        RoundTrip();   // warm up: first calls, list growth
        // Five frames match the 2 + 3 of RoundTrip, so whatever the frame loop itself allocates
        // cancels out in the comparison. Change both counts together.
        long empty = Measure(() => h.RunFrames(5));
        long busy = Measure(RoundTrip);
        Assert.Equal(PanelState.Hidden, shop.State);
        Assert.Equal(empty, busy);   // the same number of frames with no panel work
    });

    static long Measure(Action a)
    {
        // The counter covers the current thread only. The delegate is created before the first
        // reading and so is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
