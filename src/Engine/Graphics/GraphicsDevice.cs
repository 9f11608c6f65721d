using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// The GL context of the running host, the live GL object count, and the state shared by all passes
/// (the full-screen triangle VAO, the framebuffer that stands for the screen).
/// </summary>
public static class GraphicsDevice
{
    static GL? _gl;
    static uint _fullscreenVao;
    static uint _pointSampler;
    static readonly uint[] _unitSamplers = new uint[32];
    static int _liveObjects;

    public static GL GL => _gl ?? throw new InvalidOperationException("No GL context: graphics used before a host started.");
    public static bool IsReady => _gl != null;

    /// <summary>GL objects (textures, framebuffers, programs, shaders, buffers, vertex arrays) currently alive.</summary>
    public static int LiveObjectCount => _liveObjects;

    /// <summary>Draw calls issued since the last <see cref="ResetFrameCounters"/>.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>The framebuffer that stands for the screen: 0 in a window, an offscreen target when headless.</summary>
    internal static uint ScreenFramebuffer { get; set; }

    public static string Renderer { get; private set; } = "";
    public static string Version { get; private set; } = "";

    internal static void Initialize(GL gl)
    {
        _gl = gl;
        Renderer = gl.GetStringS(StringName.Renderer) ?? "";
        Version = gl.GetStringS(StringName.Version) ?? "";
        _fullscreenVao = gl.GenVertexArray();
        Track(+1);
        RenderTexture.ProbeFormats();
    }

    internal static void Shutdown()
    {
        if (_gl == null) return;
        Graphics.ResetCaches();
        BuiltinShaders.Release();
        if (_fullscreenVao != 0) { _gl.DeleteVertexArray(_fullscreenVao); Track(-1); _fullscreenVao = 0; }
        if (_pointSampler != 0) { _gl.DeleteSampler(_pointSampler); Track(-1); _pointSampler = 0; }
        Array.Clear(_unitSamplers);
        _gl = null;
    }

    internal static void Track(int delta) => _liveObjects += delta;

    /// <summary>
    /// A sampler object that reads any texture point-filtered and clamped, whatever its own filter: for
    /// passes that only read texels at their centres, where a bilinear read costs four texels for one.
    /// Made on first use, released with the context.
    /// </summary>
    static uint PointSampler
    {
        get
        {
            if (_pointSampler != 0) return _pointSampler;
            var gl = GL;
            _pointSampler = gl.GenSampler();
            Track(+1);
            gl.SamplerParameter(_pointSampler, SamplerParameterI.MinFilter, (int)GLEnum.Nearest);
            gl.SamplerParameter(_pointSampler, SamplerParameterI.MagFilter, (int)GLEnum.Nearest);
            gl.SamplerParameter(_pointSampler, SamplerParameterI.WrapS, (int)GLEnum.ClampToEdge);
            gl.SamplerParameter(_pointSampler, SamplerParameterI.WrapT, (int)GLEnum.ClampToEdge);
            return _pointSampler;
        }
    }

    /// <summary>
    /// Makes <paramref name="unit"/> read point-filtered, or with its texture's own filter; a unit
    /// already in that state is left alone, so plain draws cost no sampler call.
    /// </summary>
    internal static void UsePointSampling(int unit, bool point)
    {
        uint sampler = point ? PointSampler : 0;
        if ((uint)unit < (uint)_unitSamplers.Length && _unitSamplers[unit] == sampler) return;
        GL.BindSampler((uint)unit, sampler);
        if ((uint)unit < (uint)_unitSamplers.Length) _unitSamplers[unit] = sampler;
    }

    internal static void CountDraw() => DrawCalls++;
    public static void ResetFrameCounters() => DrawCalls = 0;

    /// <summary>Draws the full-screen triangle with the bound program.</summary>
    internal static void DrawFullscreenTriangle()
    {
        GL.BindVertexArray(_fullscreenVao);
        GL.DrawArrays(PrimitiveType.Triangles, 0, 3);
        CountDraw();
    }
}
