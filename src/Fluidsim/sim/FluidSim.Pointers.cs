using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;

namespace fluidsim.Simulation;

public sealed partial class FluidSim
{
    /// <summary>Optional timing brackets around the pass groups of a frame (benchmarks).</summary>
    internal IFluidProfiler? profiler;

    /// <summary>Solver steps per second of game time, whatever the frame rate.</summary>
    public const double StepsPerSecond = 60;

    // Turns frame times into solver steps; under the frame-rate floor it runs at half rate with steps
    // twice as long, so the fluid keeps its speed and fade.
    readonly FixedStepClock _stepClock = new(StepsPerSecond);
    int _stepMerge = 1;

    /// <summary>How much the dye can still show; decides, with the pointers, whether the picture can change.</summary>
    internal readonly DyeFade dyeFade = new();

    /// <summary>
    /// Whether the fluid's picture can no longer change by itself: the dye has faded to zero, automatic
    /// mode is off and no pointer (touch or automatic) is down. The velocity may still churn; it moves nothing.
    /// </summary>
    public bool PictureSettled
    {
        get
        {
            if (autoFluid || !dyeFade.IsClear) return false;
            for (int i = 0; i < pointers.Length; i++) if (pointers[i].down || pointers[i].moved) return false;
            for (int i = 0; i < PointerAutoList.Count; i++) if (PointerAutoList[i].down || PointerAutoList[i].moved) return false;
            return true;
        }
    }

    /// <summary>
    /// One frame: touches that began and ended, colour drift, the splats measured last frame (touch
    /// pointers, then automatic ones), new splats from this frame's movement, the solver steps due at
    /// <see cref="StepsPerSecond"/> (none, one or several), bloom and display. Nothing happens before
    /// the targets exist. While the picture can still change the window is kept from resting.
    /// </summary>
    protected override void Update()
    {
        if (velocity == null) return;
        FollowScreenSize();
        bool touches = Input.TouchCount >= 1 && canDrawFliud;
        if (touches)
        {
            TouchesBegan();
            TouchesEnded();
        }
        if (COLORFUL || !AllColorsMode) DriftColors();

        profiler?.Begin(FluidPassGroup.Splats);
        for (int i = 0; i < pointers.Length; i++) ApplyPendingSplat(pointers[i]);
        for (int i = 0; i < PointerAutoList.Count; i++) ApplyPendingSplat(PointerAutoList[i]);
        profiler?.End(FluidPassGroup.Splats);

        if (touches) TouchesMoved();
        AutoPointersMoved();

        FollowFrameBudget();
        // Unscaled: the fluid keeps moving while the game time is paused (under a full-window ad).
        int steps = _stepClock.Advance(Time.UnscaledDeltaTime);
        profiler?.Begin(FluidPassGroup.Step);
        for (int i = 0; i < steps; i++)
        {
            Step(dt * _stepMerge, _stepMerge);
            dyeFade.Stepped(UseAdvectionManualFilteringShader, DENSITY_DISSIPATION);
        }
        profiler?.End(FluidPassGroup.Step);

        Display();
        if (!PictureSettled) Engine.Hosting.Rest.Hold();
    }

    // Under the window's frame-rate floor: first half the steps, each twice as long; then the dye one
    // step coarser (half its resolution, rebuilt once with the fluid carried over). Each logged once.
    void FollowFrameBudget()
    {
        int level = Engine.Hosting.FrameBudget.Level;
        int dyeSteps = level >= 2 ? 1 : 0;
        if (dyeSteps != dyeStepsDown)
        {
            dyeStepsDown = dyeSteps;
            RebuildKeepingFluid();
            Engine.Services.Log.Info(FormattableString.Invariant(
                $"FluidSim: the dye is now {dyeWidth}x{dyeHeight}{(dyeSteps > 0 ? ", one step coarser, to keep the frame rate" : "")} (the Quality setting is unchanged)"));
        }
        double period = Engine.Hosting.FrameBudget.FramePeriodSeconds;
        int merge = StepMerge(level, period);
        if (merge == _stepMerge) return;
        _stepMerge = merge;
        _stepClock.StepsPerSecond = StepsPerSecond / merge;
        string why = merge == 1 ? "" : level >= 1 ? ", to keep the frame rate" : FormattableString.Invariant($", one a frame at {1 / period:0.#} frames a second");
        Engine.Services.Log.Info(FormattableString.Invariant(
            $"FluidSim: the solver now steps {_stepClock.StepsPerSecond:0} times a second, each step {merge}x as long{why} (the fluid's speed and the Quality setting are unchanged)"));
    }

    /// <summary>
    /// Solver steps merged into one of that many times the length (the same speed and fade, coarser in
    /// time): 2 when the frame-rate floor asks for less work, or when the window shows a frame only every
    /// two steps or more (30 frames a second and fewer), so that each frame pays for one step instead of
    /// two; otherwise 1. A period of 0 (offscreen) merges nothing.
    /// </summary>
    internal static int StepMerge(int floorLevel, double framePeriodSeconds) =>
        floorLevel >= 1 || framePeriodSeconds * StepsPerSecond >= 2 - 1e-3 ? 2 : 1;

    /// <summary>
    /// A touch position in the pixels of the screen size the simulation was set up with. The
    /// simulation keeps its first screen size, while a desktop window can be resized afterwards; the
    /// picture then stretches over the window, and touches are scaled the same way so that the dye
    /// still lands under the pointer.
    /// </summary>
    Vector2 SimPixels(Vector2 screen)
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0 || (w == m_screenWidth && h == m_screenHeight)) return screen;
        return new Vector2(screen.X * m_screenWidth / w, screen.Y * m_screenHeight / h);
    }

    void TouchesBegan()
    {
        int count = Input.TouchCount;
        for (int j = 0; j < count; j++)
        {
            var t = Input.GetTouch(j);
            if (t.Phase != TouchPhase.Began || Input.IsTouchOverInterface(t.FingerId)) continue;
            var p = FreeRecord(j);
            if (p == null) continue;
            p.id = t.FingerId;
            p.down = true;
            var at = SimPixels(t.Position);
            p.m_prevMousePos = at;
            p.LastVector3 = new Vector3(at, 0);
            p.startPos = p.LastVector3;
            p.color = RandomChangeImpulseColor();
            SetPointColor(p, 1f);
        }
    }

    /// <summary>
    /// The record for a touch that begins at list position <paramref name="j"/>: record j when no finger
    /// that is down holds it, else the first such free record; none while every record is down. (Taking
    /// record j regardless would silence the finger that still holds it.)
    /// </summary>
    pointer? FreeRecord(int j)
    {
        if (j < pointers.Length && !pointers[j].down) return pointers[j];
        for (int i = 0; i < pointers.Length; i++)
            if (!pointers[i].down) return pointers[i];
        return null;
    }

    void TouchesEnded()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Ended) continue;
            for (int j = 0; j < pointers.Length; j++)
                if (pointers[j].id == t.FingerId) pointers[j].down = false;
        }
    }

    void TouchesMoved()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Moved || Input.IsTouchOverInterface(t.FingerId)) continue;
            var at = SimPixels(t.Position);
            var touch = new Vector3(at, 0);
            for (int j = 0; j < pointers.Length; j++)
            {
                var p = pointers[j];
                if (p.id != t.FingerId) continue;
                p.startPos = Vector3.Lerp(p.startPos, touch, Math.Clamp(Time.DeltaTime * speed, 0f, 1f));
                var s = new Vector2(p.startPos.X, p.startPos.Y);
                var force = (s - p.m_prevMousePos) * m_forceScale;
                var position = s * m_scale;
                if (Vector3.Distance(p.LastVector3, touch) > 0f)
                {
                    p.moved = p.down;
                    p.dx = force.X; p.dy = force.Y;
                    p.x = position.X; p.y = position.Y;
                }
                else p.m_prevMousePos = at;
                p.LastVector3 = touch;
            }
        }
    }

    void AutoPointersMoved()
    {
        for (int i = 0; i < PointerAutoList.Count; i++)
        {
            var p = PointerAutoList[i];
            if (!p.down || p.fake == null) continue;
            float k = autoFluid ? 0.5f : startForce ? 30f : 1f;
            var at = p.fake.Position;
            var q = new Vector2(at.X, at.Y);
            var force = (q - p.m_prevMousePos) * (m_forceScale * k);
            var position = q * m_scale;
            if (Vector3.Distance(p.LastVector3, at) > 0f)
            {
                p.dx = force.X; p.dy = force.Y;
                p.x = position.X; p.y = position.Y;
                p.moved = p.down;
            }
            else p.m_prevMousePos = q;
            p.LastVector3 = at;
        }
    }

    void ApplyPendingSplat(pointer p)
    {
        if (!p.moved) return;
        Splat(velocity![0], p.x, p.y, p.dx, p.dy);
        Splat(density![0], p.color);
        dyeFade.Splatted();
        p.moved = false;
    }

    // The velocity's Gaussian is drawn over the box where it is at least this share of its peak;
    // beyond it the addition is far below the velocity's own rounding.
    const float SplatFootprintShare = 1e-5f;
    // The dye is 8-bit: an addition below half a step is rounded away by the blend, so the dye's box
    // ends where the colour's largest channel under the Gaussian falls below that.
    const float DyeHalfStep = 0.5f / 255f;

    // The box's half extent in normalized height units: exp(-d²/r) = share at d = sqrt(r ln(1/share)).
    float _splatReach, _splatRadius, _splatU, _splatV;

    static float Reach(float radius, float share) => radius > 0 && share < 1 ? MathF.Sqrt(radius * MathF.Log(1f / share)) : 0f;

    /// <summary>
    /// Adds a Gaussian of velocity (dx, −dy) centred on the pixel (x, y) of the screen onto
    /// <paramref name="target"/>, drawn over the Gaussian's footprint only.
    /// </summary>
    public void Splat(RenderTexture target, float x, float y, float dx, float dy)
    {
        var m = passes!.SplatMaterial;
        float aspect = m_screenWidth / (float)m_screenHeight;
        float radius = m_mouseImpluseRadius / 100f;
        m.SetFloat("aspectRatio", aspect);
        (_splatU, _splatV) = (x / m_screenWidth, y / m_screenHeight);
        m.SetVector("_point", new Vector4(_splatU, _splatV, 0, 0));
        m.SetVector("color", new Vector4(dx, -dy, 1, 0));
        m.SetFloat("radius", radius);
        _splatRadius = radius;
        _splatReach = Reach(radius, SplatFootprintShare);
        DrawSplat(target, m, aspect);
    }

    /// <summary>
    /// Adds a Gaussian of dye colour onto <paramref name="target"/>, at the point and radius the
    /// velocity splat just before left on the pass.
    /// </summary>
    public void Splat(RenderTexture target, Color color)
    {
        var m = passes!.SplatMaterial;
        m.SetColor("color", color);
        float peak = MathF.Max(MathF.Max(MathF.Abs(color.r), MathF.Abs(color.g)), MathF.Max(MathF.Abs(color.b), MathF.Abs(color.a)));
        if (peak < DyeHalfStep) return;   // nothing the dye would keep
        _splatReach = Reach(_splatRadius, DyeHalfStep / peak);
        DrawSplat(target, m, m_screenWidth / (float)m_screenHeight);
    }

    void DrawSplat(RenderTexture target, Material m, float aspect)
    {
        float ru = _splatReach / aspect, rv = _splatReach;
        Graphics.BlitBox(target, m, _splatU - ru, _splatV - rv, _splatU + ru, _splatV + rv, BlendMode.Additive);
    }
}

/// <summary>The pass groups of one frame, as a profiler sees them.</summary>
internal enum FluidPassGroup { Splats, Step, Bloom, Display }

/// <summary>Brackets the pass groups of a frame; the benchmark times them.</summary>
internal interface IFluidProfiler
{
    void Begin(FluidPassGroup group);
    void End(FluidPassGroup group);
}
