using System.Collections;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tween;

namespace fluidsim.Simulation;

// Automatic pointers: invisible scene points moved along random paths, splatted like fingers.
public sealed partial class FluidSim
{
    /// <summary>Points in the start burst.</summary>
    internal const int StartBurstCount = 10;
    /// <summary>Waypoints of each path of an automatic burst.</summary>
    internal const int BurstWaypoints = 9;
    /// <summary>Seconds the start burst splats before its pointers are released.</summary>
    internal const float StartBurstSeconds = 1f;

    // The path tween copies its waypoints, so one buffer serves every path of every burst.
    readonly Vector3[] _burstWaypoints = new Vector3[BurstWaypoints];

    /// <summary>The scene point of automatic record <paramref name="idPoint"/>, creating records at random places up to it first.</summary>
    public Transform GetAutoPoint(int idPoint)
    {
        PointerAutoList ??= new List<pointer>();
        while (idPoint >= PointerAutoList.Count)
        {
            var point = new SceneObject("AutoPoint" + PointerAutoList.Count, Transform);
            point.Transform.Position = new Vector3(Rand.Value * m_screenWidth, Rand.Value * m_screenHeight, 0f);
            PointerAutoList.Add(new pointer(point.Transform));
        }
        return PointerAutoList[idPoint].fake!;
    }

    /// <summary>Activates automatic record <paramref name="idPoint"/> at <paramref name="position"/>, which becomes its anchor.</summary>
    public void SetAutoPoint(int idPoint, Vector2 position)
    {
        var p = PointerAutoList[idPoint];
        p.id = idPoint;
        p.down = true;
        p.m_prevMousePos = position;
        p.LastVector3 = new Vector3(position, 0f);
        p.color = RandomChangeImpulseColor();
        SetPointColor(p, 1f);
    }

    /// <summary>
    /// One burst: <see cref="amountFluid"/> pointers, each sent from where it stands through nine random
    /// waypoints inside the central 80 % of the screen over <see cref="speedAuto"/> seconds.
    /// </summary>
    public void MultipleSplat()
    {
        for (int id = 0; id < amountFluid; id++)
        {
            var waypoints = _burstWaypoints;
            for (int i = 0; i < waypoints.Length; i++)
                waypoints[i] = new Vector3(Rand.Range(0.1f, 0.9f) * m_screenWidth, Rand.Range(0.1f, 0.9f) * m_screenHeight, 0f);
            var p = GetAutoPoint(id);
            Tweens.StopTarget(p);
            Tweens.Path(p, waypoints, speedAuto, PathType.Linear, PathMode.Full3D, 10);
            var at = p.Position;
            SetAutoPoint(id, new Vector2(at.X, at.Y));
        }
    }

    /// <summary>Releases every automatic pointer; their points keep moving but no longer splat.</summary>
    public void StopAuto()
    {
        if (PointerAutoList == null) return;
        for (int i = 0; i < PointerAutoList.Count; i++) PointerAutoList[i].down = false;
    }

    /// <summary>Stops everything automatic, points included, and reallocates the targets (which clears the fluid).</summary>
    public void ResetAutoFluidStart()
    {
        StopAutoFluid();
        ResetParameter();
    }

    /// <summary>Stops everything automatic, points included: the start burst and every automatic pointer's path.</summary>
    public void StopAutoFluid()
    {
        startForce = false;
        if (PointerAutoList != null)
            for (int i = 0; i < PointerAutoList.Count; i++)
            {
                var p = PointerAutoList[i];
                p.down = false;
                if (p.fake != null) Tweens.StopTarget(p.fake);
            }
    }

    /// <summary>Hands over to the automatic-mode driver when automatic mode is on, else runs the start burst.</summary>
    public void StartFluidsAnimation()
    {
        var driver = AutoSwipe.Instance;
        if (driver != null && driver.swipeRoutine != null && autoFluid)
        {
            StartCoroutine(driver.swipeRoutine);
            startForce = false;
            return;
        }
        startForce = true;
        StartCoroutine(StartBurst());
    }

    /// <summary>Ten pointers, each to one random spot anywhere on the screen, splatting hard for one second.</summary>
    IEnumerator StartBurst()
    {
        for (int count = 0; count < StartBurstCount; count++)
        {
            var target = new Vector3(Rand.Value * m_screenWidth, Rand.Value * m_screenHeight, 0f);
            var p = GetAutoPoint(count);
            Tweens.StopTarget(p);
            Tweens.Path(p, [target], speedAuto, PathType.Linear, PathMode.Full3D, 10);
            var at = p.Position;
            SetAutoPoint(count, new Vector2(at.X, at.Y));
        }
        yield return new WaitSeconds(StartBurstSeconds);
        StopAuto();
        startForce = false;
    }
}
