using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;

namespace fluidsim.Simulation;

/// <summary>
/// The fluid: solver parameters, render targets, touch and automatic pointers. Every frame it turns
/// the pointer movement of the previous frame into splats, advances the solver one step and draws the
/// dye onto the screen quad. Settings write the public fields directly; nothing validates them.
/// </summary>
public sealed partial class FluidSim : Singleton<FluidSim>
{
    // ---- solver and look parameters ----
    /// <summary>Size of the velocity and pressure grids along the screen's shorter side (taken at the next <see cref="ResetParameter"/>).</summary>
    public int SIM_RESOLUTION = 128;
    /// <summary>Size of the dye and display targets along the screen's shorter side (taken at the next <see cref="ResetParameter"/>).</summary>
    public int DYE_RESOLUTION = 512;
    /// <summary>How much dye each step keeps ("dissipation" of the dye advection).</summary>
    public float DENSITY_DISSIPATION = 0.95f;
    /// <summary>How much motion each step keeps ("dissipation" of the velocity advection).</summary>
    public float VELOCITY_DISSIPATION = 0.98f;
    /// <summary>Factor of the pressure clear pass.</summary>
    public float PRESSURE_DISSIPATION = 0.8f;
    /// <summary>Pressure iterations per step.</summary>
    public int PRESSURE_ITERATIONS = 20;
    /// <summary>Vorticity strength.</summary>
    public int CURL = 30;
    /// <summary>Kept and saved with the settings; the splats use <see cref="m_mouseImpluseRadius"/>.</summary>
    public float SPLAT_RADIUS = 0.5f;
    /// <summary>The advection's time factor ("effectTime").</summary>
    public float SPEED_EFFECT = 1f;
    /// <summary>Display through the relief shading pass.</summary>
    public bool SHADING;
    /// <summary>Pointer colours keep drifting to new colours while drawing.</summary>
    public bool COLORFUL;
    /// <summary>The glow of the bright parts.</summary>
    public bool BLOOM;
    /// <summary>Most levels of the bloom chain (taken at the next <see cref="ResetParameter"/>).</summary>
    public int BLOOM_ITERATIONS = 8;
    /// <summary>Bloom target size along the shorter side (taken at the next <see cref="ResetParameter"/>).</summary>
    public int BLOOM_RESOLUTION = 256;
    /// <summary>Strength of the final bloom pass.</summary>
    public float BLOOM_INTENSITY = 0.8f;
    /// <summary>Brightness above which the dye glows.</summary>
    public float BLOOM_THRESHOLD = 0.6f;
    /// <summary>Soft knee of the threshold curve.</summary>
    public float BLOOM_SOFT_KNEE = 0.7f;
    /// <summary>The automatic mode: bursts of invisible pointers keep the fluid moving.</summary>
    public bool autoFluid;
    /// <summary>Seconds an automatic pointer takes for its path.</summary>
    public float speedAuto = 2f;
    /// <summary>Automatic pointers per burst.</summary>
    public int amountFluid = 5;
    /// <summary>Rate at which a touch pointer follows the finger.</summary>
    public float speed = 100f;
    /// <summary>Each switches one solver pass on: curl, vorticity, divergence, pressure clear, pressure, gradient subtraction, manually filtered advection.</summary>
    public bool UseCurl = true, UseVorticity = true, UseDvergenceShader = true, UseClearShader = true, UsePressureShader = true,
        UseGradienSubtractShader = true, UseAdvectionManualFilteringShader = true;

    // ---- internal state ----
    internal float _saturation = 1f;
    internal float _brightness = 1f;
    internal float radiusMin = 0.02f, radiusMax = 0.1f;
    internal float m_mouseImpluseRadius = 0.3f;
    internal Vector2 m_forceScale;
    internal float m_cellSize = 1f;
    internal int m_screenWidth, m_screenHeight;
    internal Vector2 m_scale = Vector2.One;
    internal int simWidth, simHeight, dyeWidth, dyeHeight;
    internal bool startForce = true;
    internal Color impulseColor = new(0, 1, 1, 1);
    internal Color targetColor;
    internal float timeLeft;
    internal float radiusKoef = 100000f;
    internal float dt = 0.016f;
    bool _canDrawFliud;

    // ---- references supplied by the scene ----
    /// <summary>The solver, splat, display and bloom passes; made for this component alone.</summary>
    public FluidPassSet? passes;
    /// <summary>The screen quad's surface, which shows the picture.</summary>
    public Material? renderMaterial;
    /// <summary>Receives the screen quad.</summary>
    public MeshRenderer? meshFilter;
    /// <summary>The touch pointer table; any number of records of at least one.</summary>
    public pointer[] pointers;
    /// <summary>The automatic pointers, grown on demand.</summary>
    public List<pointer> PointerAutoList = new();
    /// <summary>The parameter profile the app ships with: its resolutions are the floor of a fall-back when targets cannot be allocated.</summary>
    public FluidParameters? fluidParameters;

    // ---- render targets (created by ResetParameter) ----
    internal RenderTexture? renderTexture;
    internal RenderTexture[]? density, velocity, pressure;
    internal RenderTexture? divergence, curl, bloom;
    internal List<RenderTexture> bloomFramebuffers = new();

    public FluidSim()
    {
        pointers = new pointer[15];
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new pointer();
    }

    // ---- properties ----
    public float mMouseImpluseRadius { get => m_mouseImpluseRadius; set => m_mouseImpluseRadius = value; }
    public Vector2 mForceScale { get => m_forceScale; set => m_forceScale = value; }
    public float mCellSize { get => m_cellSize; set => m_cellSize = value; }
    public float RadiusKoef { get => radiusKoef; set => radiusKoef = value; }
    public float DT { get => dt; set => dt = value; }
    public bool canDrawFliud { get => _canDrawFliud; set => _canDrawFliud = value; }

    /// <summary>Saturation of generated pointer colours; a change re-tones the component's colour.</summary>
    public float S
    {
        get => _saturation;
        set
        {
            if (_saturation == value) return;
            _saturation = value;
            HSVChanged();
        }
    }

    /// <summary>Brightness of generated pointer colours; a change re-tones the component's colour.</summary>
    public float V
    {
        get => _brightness;
        set
        {
            if (_brightness == value) return;
            _brightness = value;
            HSVChanged();
        }
    }

    /// <summary>The impulse radius mapped from [radiusMin, radiusMax] to [0, 1]; neither direction clamps.</summary>
    public float Radius
    {
        get => (m_mouseImpluseRadius - radiusMin) / (radiusMax - radiusMin);
        set => m_mouseImpluseRadius = radiusMin + (radiusMax - radiusMin) * value;
    }

    public bool LensFlareValue => BLOOM;
    public void LensFlare(bool isOn) => BLOOM = isOn;

    public bool IntencityValue => SHADING;
    public void SetIntencityValue(bool isOn) => SHADING = isOn;

    /// <summary>Reads the curl switch; writing switches the curl and the vorticity passes together.</summary>
    public bool ThresholdValue => UseCurl;
    public void SetThresholdValue(bool isOn)
    {
        UseVorticity = isOn;
        UseCurl = isOn;
    }

    static void Swap(RenderTexture[] pair) => (pair[0], pair[1]) = (pair[1], pair[0]);

    // ---- lifecycle ----

    protected override void Awake()
    {
        m_screenWidth = Screen.Width;
        m_screenHeight = Screen.Height;
        CoverScreenWithQuad();
        Screen.Resized += OnScreenResized;
        canDrawFliud = true;
    }

    /// <summary>Gives the camera's quad the size of what the camera sees, so that the picture fills the view.</summary>
    void CoverScreenWithQuad()
    {
        var cam = Camera.Main;
        if (meshFilter == null || cam == null) return;
        cam.MatchScreenAspect();
        meshFilter.mesh?.Dispose();
        meshFilter.mesh = VGraphics.CreateFullScreenQuad(cam);
        meshFilter.coversView = true;
    }

    /// <summary>Seconds a window's size must hold still before the targets follow it (a drag resizes many times).</summary>
    public const double ResizeSettleSeconds = 0.3;
    double _resizedAt = double.NaN;

    // A resized window gets a quad that fills it again at once, stretching the picture (touches are
    // scaled to match, see SimPixels); once the size has held still the targets are rebuilt for it.
    void OnScreenResized(int width, int height)
    {
        CoverScreenWithQuad();
        _resizedAt = Time.RealtimeAsDouble;
    }

    /// <summary>After a resize has settled: one rebuild of the targets for the new screen. Until then the window does not rest.</summary>
    void FollowScreenSize()
    {
        if (double.IsNaN(_resizedAt)) return;
        if (Time.RealtimeAsDouble - _resizedAt < ResizeSettleSeconds)
        {
            Engine.Hosting.Rest.Hold();
            return;
        }
        _resizedAt = double.NaN;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0 || (w == m_screenWidth && h == m_screenHeight)) return;
        m_screenWidth = w;
        m_screenHeight = h;
        RebuildKeepingFluid();
    }

    /// <summary>One rebuild of the targets (for a new screen size or dye step) with the fluid resampled into them and the touch radius kept.</summary>
    void RebuildKeepingFluid()
    {
        var oldDye = density;
        var oldVelocity = velocity;
        bool dyeShowing = !dyeFade.IsClear;
        var radius = (radiusMin, radiusMax, m_mouseImpluseRadius, m_scale);
        (density, velocity) = (null, null);   // kept out of the release, to be carried over
        ResetParameter();
        (radiusMin, radiusMax, m_mouseImpluseRadius, m_scale) = radius;
        // (When even the fallback failed, the rebuild logged it and the fluid is not drawn.)
        if (density != null && velocity != null)
        {
            if (oldDye != null) Graphics.Copy(oldDye[0], density[0]);
            if (oldVelocity != null) Graphics.Copy(oldVelocity[0], velocity[0]);
            if (dyeShowing) dyeFade.Splatted();
        }
        ReleasePair(ref oldDye);
        ReleasePair(ref oldVelocity);
    }

    protected override void OnDestroy()
    {
        Screen.Resized -= OnScreenResized;
        ReleaseTargets();
        // The pass programs were made for this component alone; the quad's surface belongs to the quad.
        passes?.Dispose();
    }
}
