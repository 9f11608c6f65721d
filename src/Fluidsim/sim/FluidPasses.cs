using Engine.Graphics;

namespace fluidsim.Simulation;

/// <summary>Makes one pass: its shader file, the name of its main input (<see cref="FluidPassSet.NoInput"/> for none), and preprocessor switches.</summary>
public delegate Material FluidPassMaker(string file, string mainInput, params string[] defines);

/// <summary>
/// The solver's sixteen pass objects in one record: built here from a pass maker, released together.
/// Each pass owns its program, except the blur-up pass, which draws the blur's program (compiled once)
/// with a parameter bag of its own; its additive blending belongs to the draw.
/// </summary>
public sealed class FluidPassSet : IDisposable
{
    public readonly Material SplatMaterial, curlMaterial, vorticityMaterial, divergenceShader, clearShader, pressureShader,
        gradienSubtractShader, advectionManualFilteringShader, m_advectMat, m_advectMatBloom, displayShadingShader,
        displayShadingBloomShader, bloomPrefilterShader, bloomBlurShader, bloomBlurBlendShader, bloomFinalShader;

    /// <summary>The main input of a pass that reads no texture (the splat, which the draw adds onto its target).</summary>
    public const string NoInput = "";

    readonly List<Material> _all = new();

    public FluidPassSet(FluidPassMaker make)
    {
        SplatMaterial = Add(make("splat.frag", NoInput));
        curlMaterial = Add(make("curl.frag", "uVelocity"));
        vorticityMaterial = Add(make("vorticity.frag", "uVelocity"));
        divergenceShader = Add(make("divergence.frag", "uVelocity"));
        clearShader = Add(make("clear.frag", "uTexture"));
        pressureShader = Add(make("pressure.frag", "uPressure"));
        gradienSubtractShader = Add(make("gradientSubtract.frag", "uVelocity"));
        advectionManualFilteringShader = Add(make("advection.frag", "uSource"));
        m_advectMat = Add(make("display.frag", "uTexture"));
        m_advectMatBloom = Add(make("display.frag", "uTexture", "BLOOM"));
        displayShadingShader = Add(make("display.frag", "uTexture", "SHADING"));
        displayShadingBloomShader = Add(make("display.frag", "uTexture", "SHADING", "BLOOM"));
        bloomPrefilterShader = Add(make("bloomPrefilter.frag", "uTexture"));
        bloomBlurShader = Add(make("bloomBlur.frag", "uTexture"));
        bloomBlurBlendShader = Add(bloomBlurShader.Share());
        bloomFinalShader = Add(make("bloomFinal.frag", "uTexture"));
    }

    Material Add(Material m)
    {
        _all.Add(m);
        return m;
    }

    /// <summary>Every pass object, in the order built.</summary>
    public IReadOnlyList<Material> All => _all;

    /// <summary>Releases every program (shared ones once, by their owner).</summary>
    public void Dispose()
    {
        foreach (var m in _all) m.Dispose();
    }
}

/// <summary>
/// Builds the pass objects of the simulation from the shader files shipped next to the executable
/// (folder "shaders") and gives them to a <see cref="FluidSim"/>, as a scene does.
/// </summary>
public static class FluidPasses
{
    public static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "shaders");

    /// <summary>The shipped passes, each compiled from its file with its switches.</summary>
    public static FluidPassSet Create() => new((file, _, defines) => Load(file, defines));

    /// <summary>Gives every solver, splat, display and bloom pass of <paramref name="sim"/> its own material.</summary>
    public static void Assign(FluidSim sim) => sim.passes = Create();

    /// <summary>A full-screen pass from a file of the shader folder, with preprocessor switches defined.</summary>
    public static Material Load(string file, params string[] defines)
    {
        string path = Path.Combine(ShaderFolder, file);
        string source = Shader.ReadSource(path);
        string name = defines.Length == 0 ? file : file + " [" + string.Join(" ", defines) + "]";
        return Material.Owning(Shader.FromFragmentSource(name, WithDefines(source, defines)));
    }

    /// <summary>Inserts <c>#define</c> lines right after the <c>#version</c> line, which must stay first.</summary>
    internal static string WithDefines(string source, string[] defines)
    {
        if (defines.Length == 0) return source;
        int lineEnd = source.IndexOf('\n');
        if (!source.StartsWith("#version", StringComparison.Ordinal) || lineEnd < 0)
            throw new ShaderException("A shader with switches must begin with its #version line.");
        var block = new System.Text.StringBuilder();
        foreach (var d in defines) block.Append("#define ").Append(d).Append('\n');
        return source[..(lineEnd + 1)] + block + source[(lineEnd + 1)..];
    }
}
