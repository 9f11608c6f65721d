/*
 * Pairs a texture with a framebuffer that has it as colour attachment, so passes can render into
 * it and later sample it. Describe maps each format to its GL upload triple and serves both the
 * constructor and ProbeFormats, which tests the formats on tiny throwaway targets. SupportsFormat
 * reads the table that the probe fills, so its answers reflect the driver only after ProbeFormats
 * has run.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

public enum RenderTextureFormat { RGBA8, RG16F, R16F, RGBA16F }

/// <summary>An off-screen render target: a texture with its framebuffer. Texel (0,0) is bottom-left.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>
    /// Indexed by the enum's integer value, so a new format needs an entry here too. All entries
    /// read true until the probe overwrites them.
    /// </summary>
    static readonly bool[] Supported = { true, true, true, true };

    public RenderTexture(int width, int height, RenderTextureFormat format, FilterMode filter = FilterMode.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} is not positive.");
        Width = width; Height = height; Format = format; Filter = filter;
        // Leaves the new texture bound, which is what the TexImage2D call below writes its storage
        // to.
        Handle = CreateTextureObject(filter);
        var gl = GraphicsDevice.GL;
        var (internalFormat, pixelFormat, type) = Describe(format);
        unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)width, (uint)height, 0, pixelFormat, type, null); }
        Framebuffer = gl.GenFramebuffer();
        GraphicsDevice.Track(+1);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        // Storage allocated from a null pointer has undefined contents, so the target is cleared
        // to transparent black before first use. This changes the context's clear colour, and the
        // default framebuffer is bound afterwards.
        gl.ClearColor(0, 0, 0, 0);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    public RenderTextureFormat Format { get; }
    public uint Framebuffer { get; private set; }

    /// <summary>Whether the driver can render into targets of this format.</summary>
    public static bool SupportsFormat(RenderTextureFormat format) => Supported[(int)format];

    internal static (InternalFormat, PixelFormat, PixelType) Describe(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.RGBA8 => (InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        RenderTextureFormat.RG16F => (InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat),
        RenderTextureFormat.R16F => (InternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        _ => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
    };

    /// <summary>Asks the driver, once per context, which float formats are renderable.</summary>
    internal static void ProbeFormats()
    {
        var gl = GraphicsDevice.GL;
        foreach (RenderTextureFormat f in Enum.GetValues<RenderTextureFormat>())
        {
            uint tex = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, tex);
            var (i, p, t) = Describe(f);
            unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, i, 4, 4, 0, p, t, null); }
            uint fb = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fb);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, tex, 0);
            // A format counts as renderable only if no GL error is pending and the framebuffer is
            // complete; after an error the status is not queried.
            Supported[(int)f] = gl.GetError() == GLEnum.NoError
                && gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer) == GLEnum.FramebufferComplete;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            // The probe's objects live only within one pass of the loop, so they are never added
            // to the tracked count.
            gl.DeleteFramebuffer(fb);
            gl.DeleteTexture(tex);
        }
    }

    public override void Release()
    {
        // The framebuffer and the texture are tracked separately: this gives back one,
        // base.Release the other. Without a ready device only the handles are cleared.
        if (Framebuffer != 0 && GraphicsDevice.IsReady) { GraphicsDevice.GL.DeleteFramebuffer(Framebuffer); GraphicsDevice.Track(-1); }
        Framebuffer = 0;
        base.Release();
    }

    public override string ToString() => $"RenderTexture {Width}x{Height} {Format} {Filter}";
}
