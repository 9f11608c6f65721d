using System.Numerics;
using Engine.Graphics;
using Engine.Services;

namespace fluidsim.Simulation;

public sealed partial class FluidSim
{
    /// <summary>The touch impulse radius range, and the impulse radius, that every rebuild of the targets sets.</summary>
    public const float ResetRadiusMin = 0.02f, ResetRadiusMax = 0.1f, ResetImpulseRadius = 0.18f;

    /// <summary>How many times the targets have been built (each build is also one log line).</summary>
    public int TargetBuilds { get; private set; }

    /// <summary>
    /// Target size for a resolution along the screen's shorter side: the longer side scaled by the
    /// screen's aspect, both rounded half to even, oriented like the screen.
    /// </summary>
    public Vector2 getResolution(int resolution) => ResolutionOn(resolution, m_screenWidth, m_screenHeight);

    static Vector2 ResolutionOn(int resolution, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)screenHeight;
        if (aspect < 1f) aspect = 1f / aspect;
        float longSide = MathF.Round(resolution * aspect, MidpointRounding.ToEven);
        float shortSide = MathF.Round(resolution, MidpointRounding.ToEven);
        return screenWidth > screenHeight ? new Vector2(longSide, shortSide) : new Vector2(shortSide, longSide);
    }

    /// <summary>
    /// The dye resolution used on a screen: the Quality setting is a ceiling, and the screen's shorter
    /// side the cap, so the dye never has more texels than the pixels it is shown on.
    /// </summary>
    public static int ShownDyeResolution(int quality, int screenWidth, int screenHeight)
    {
        int shortSide = Math.Min(screenWidth, screenHeight);
        return shortSide > 0 && quality > shortSide ? shortSide : quality;
    }

    /// <summary>Halvings of the dye's resolution the frame-rate floor asked for (0 normally); the Quality setting is untouched.</summary>
    internal int dyeStepsDown;

    /// <summary>
    /// The dye target's size for a Quality on a screen: <see cref="ShownDyeResolution"/> along the
    /// shorter side (halved <paramref name="stepsDown"/> times), the longer side by the aspect, and that
    /// longer side shrunk to the texture size limit when the screen is so elongated that it would not fit.
    /// </summary>
    public static (int Width, int Height) DyeTargetSize(int quality, int screenWidth, int screenHeight, int maxTextureSize, int stepsDown = 0)
    {
        int resolution = ShownDyeResolution(quality, screenWidth, screenHeight);
        if (stepsDown > 0) resolution = Math.Max(1, resolution >> stepsDown);
        var size = ResolutionOn(resolution, screenWidth, screenHeight);
        int w = (int)size.X, h = (int)size.Y;
        if (maxTextureSize > 0) { w = Math.Min(w, maxTextureSize); h = Math.Min(h, maxTextureSize); }
        return (w, h);
    }

    /// <summary>
    /// Replaces every target: the shown picture, dye, velocity, divergence, curl, pressure and the bloom chain.
    /// The fluid starts empty. A resolution the GPU cannot hold is refused with one error line, and
    /// the previous targets stay in use. When the driver fails to allocate the targets (out of memory),
    /// what was made is released and the largest resolution that allocates is used instead, down to the
    /// shipped parameter profile's, with one error line naming the sizes; the fluid keeps running.
    /// </summary>
    public void ResetParameter()
    {
        // The dye's Quality is a ceiling (the screen caps it), so only a resolution that gives no dye is refused.
        string? refusal = Refusal(nameof(SIM_RESOLUTION), SIM_RESOLUTION)
            ?? (DYE_RESOLUTION > 0 ? null : Refusal(nameof(DYE_RESOLUTION), DYE_RESOLUTION))
            ?? Refusal(nameof(BLOOM_RESOLUTION), BLOOM_RESOLUTION);
        if (refusal != null && velocity != null)
        {
            Log.Error($"FluidSim: {refusal}; keeping the previous targets");
            return;
        }

        ResetImpulse();

        var (floorSim, floorDye, floorBloom) = ShippedResolutions();
        int simRes = SIM_RESOLUTION, dyeRes = DYE_RESOLUTION, bloomRes = BLOOM_RESOLUTION;
        string? firstFailure = null;
        while (true)
        {
            ReleaseTargets();
            var failed = AllocateTargets(simRes, dyeRes, bloomRes, out string? failure);
            if (failed == TargetGroup.None) break;
            ReleaseTargets();
            firstFailure ??= failure;
            bool lowered = failed switch
            {
                TargetGroup.Dye => Lower(ref dyeRes, floorDye),
                TargetGroup.Grid => Lower(ref simRes, floorSim),
                _ => Lower(ref bloomRes, floorBloom),
            };
            if (!lowered)
            {
                Log.Error($"FluidSim: {firstFailure}; even the shipped profile's resolutions (grid {floorSim}, dye {floorDye}, "
                    + $"bloom {floorBloom}) do not allocate ({failure}), so the fluid is not drawn");
                return;
            }
        }
        dyeFade.Cleared();
        TargetBuilds++;
        Log.Info($"FluidSim: targets built (grid {simWidth}x{simHeight}, dye {dyeWidth}x{dyeHeight}), build {TargetBuilds}");
        if (firstFailure == null) return;
        (SIM_RESOLUTION, DYE_RESOLUTION, BLOOM_RESOLUTION) = (simRes, dyeRes, bloomRes);
        Log.Error($"FluidSim: {firstFailure}; released them and fell back to grid {simRes} ({simWidth}x{simHeight}), "
            + $"dye {dyeRes} ({dyeWidth}x{dyeHeight}), bloom {bloomRes}");
    }

    /// <summary>The impulse radius, its range and the pointer scale as every rebuild of the targets sets them.</summary>
    public void ResetImpulse()
    {
        radiusMin = ResetRadiusMin;
        radiusMax = ResetRadiusMax;
        m_mouseImpluseRadius = ResetImpulseRadius;
        m_scale = Vector2.One;
    }

    enum TargetGroup { None, Dye, Grid, Bloom }

    // Makes every target for these resolutions; on failure names the group that failed and why.
    TargetGroup AllocateTargets(int simRes, int dyeRes, int bloomRes, out string? failure)
    {
        DrainGlErrors();
        var sim = getResolution(simRes);
        simWidth = (int)sim.X; simHeight = (int)sim.Y;
        (dyeWidth, dyeHeight) = DyeTargetSize(dyeRes, m_screenWidth, m_screenHeight, GraphicsLimits.MaxTextureSize, dyeStepsDown);

        // Sizes beyond the GPU's limit are left to the driver, which refuses them like memory it lacks.
        if ((failure = NotPositive("dye", dyeRes)) != null) return TargetGroup.Dye;
        renderTexture = new RenderTexture(dyeWidth, dyeHeight, RenderTextureFormat.RGBA8);
        renderMaterial?.SetTexture("_MainTex", renderTexture);
        density = Pair(dyeWidth, dyeHeight, RenderTextureFormat.RGBA8, FilterMode.Bilinear);
        if ((failure = GlFailure("dye", dyeRes, dyeWidth, dyeHeight)) != null) return TargetGroup.Dye;

        if ((failure = NotPositive("grid", simRes)) != null) return TargetGroup.Grid;
        velocity = Pair(simWidth, simHeight, RenderTextureFormat.RG16F, FilterMode.Bilinear);
        divergence = new RenderTexture(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        curl = new RenderTexture(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        pressure = Pair(simWidth, simHeight, RenderTextureFormat.R16F, FilterMode.Point);
        if ((failure = GlFailure("grid", simRes, simWidth, simHeight)) != null) return TargetGroup.Grid;

        if ((failure = NotPositive("bloom", bloomRes)) != null) return TargetGroup.Bloom;
        BuildBloom(bloomRes);
        var b = getResolution(bloomRes);
        if ((failure = GlFailure("bloom", bloomRes, (int)b.X, (int)b.Y)) != null) return TargetGroup.Bloom;
        return TargetGroup.None;
    }

    /// <summary>(Re)builds the bloom target and its pyramid: each level half the previous, while at least 2×2.</summary>
    public void InitBloomFramebuffers()
    {
        string? refusal = Refusal(nameof(BLOOM_RESOLUTION), BLOOM_RESOLUTION);
        if (refusal != null)
        {
            Log.Error($"FluidSim: {refusal}; keeping the previous bloom targets");
            return;
        }
        ReleaseBloom();
        BuildBloom(BLOOM_RESOLUTION);
    }

    void BuildBloom(int resolution)
    {
        var size = getResolution(resolution);
        int bw = (int)size.X, bh = (int)size.Y;
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.RGBA16F) ? RenderTextureFormat.RGBA16F : RenderTextureFormat.RGBA8;

        ReleaseBloom();
        bloom = new RenderTexture(bw, bh, format, FilterMode.Bilinear);
        bloomFramebuffers = new List<RenderTexture>();
        for (int i = 1; i <= BLOOM_ITERATIONS; i++)
        {
            int w = bw >> i, h = bh >> i;
            if (w < 2 || h < 2) break;
            bloomFramebuffers.Add(new RenderTexture(w, h, format, FilterMode.Bilinear));
        }
    }

    /// <summary>Why a resolution gives targets the GPU cannot hold, or null when it fits.</summary>
    string? Refusal(string field, int resolution)
    {
        var size = getResolution(resolution);
        int max = GraphicsLimits.MaxTextureSize;
        if (resolution > 0 && size.X >= 1 && size.Y >= 1 && size.X <= max && size.Y <= max) return null;
        return $"{field} {resolution} gives {size.X}x{size.Y} targets, outside 1..{max}";
    }

    static string? NotPositive(string what, int resolution) =>
        resolution > 0 ? null : $"the {what} resolution {resolution} gives no targets";

    // The resolutions of the parameter profile the app ships with: the floor of a fall-back.
    (int Sim, int Dye, int Bloom) ShippedResolutions()
    {
        var shipped = fluidParameters ?? new FluidParameters();
        return (shipped.simResolution, shipped.dyeResolution, shipped.bloomResolution);
    }

    // Halves a resolution toward the floor; false when it is already there (or below).
    static bool Lower(ref int resolution, int floor)
    {
        if (resolution <= 0) { resolution = floor; return true; }
        if (resolution <= floor) return false;
        resolution = Math.Max(floor, resolution / 2);
        return true;
    }

    static void DrainGlErrors()
    {
        var gl = GraphicsDevice.GL;
        for (int i = 0; i < 16 && gl.GetError() != Silk.NET.OpenGL.GLEnum.NoError; i++) { }
    }

    // The driver's verdict on what was just allocated: its first error, or null.
    static string? GlFailure(string what, int resolution, int width, int height)
    {
        var gl = GraphicsDevice.GL;
        var error = gl.GetError();
        if (error == Silk.NET.OpenGL.GLEnum.NoError) return null;
        DrainGlErrors();
        return $"the {what} targets of resolution {resolution} ({width}x{height}) could not be allocated ({error})";
    }

    static RenderTexture[] Pair(int w, int h, RenderTextureFormat format, FilterMode filter) =>
        new[] { new RenderTexture(w, h, format, filter), new RenderTexture(w, h, format, filter) };

    void ReleaseTargets()
    {
        renderTexture?.Release(); renderTexture = null;
        ReleasePair(ref density);
        ReleasePair(ref velocity);
        ReleasePair(ref pressure);
        divergence?.Release(); divergence = null;
        curl?.Release(); curl = null;
        ReleaseBloom();
    }

    void ReleaseBloom()
    {
        bloom?.Release(); bloom = null;
        foreach (var level in bloomFramebuffers) level.Release();
        bloomFramebuffers.Clear();
    }

    static void ReleasePair(ref RenderTexture[]? pair)
    {
        if (pair == null) return;
        pair[0].Release();
        pair[1].Release();
        pair = null;
    }
}
