using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Full-screen passes, copies, clears and read-backs.</summary>
public static class Graphics
{
    static Material? _copy;

    internal static void ResetCaches() => _copy = null;

    /// <summary>
    /// Draws a full-screen pass of <paramref name="material"/> into <paramref name="target"/>
    /// (the screen when null), blended onto it as <paramref name="blend"/> says. When
    /// <paramref name="source"/> is given it is bound as "_MainTex".
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? target, Material material, BlendMode blend = BlendMode.Opaque)
    {
        if (source != null) material.SetTexture("_MainTex", source);
        BindTarget(target);
        material.Apply(blend);
        GraphicsDevice.DrawFullscreenTriangle();
    }

    /// <summary>
    /// A pass of <paramref name="material"/> drawn only over a box of <paramref name="target"/>, given in
    /// normalized coordinates (clamped to the target, widened to whole texels); outside it the target
    /// keeps what it had. Nothing is drawn for a box outside the target.
    /// </summary>
    public static void BlitBox(RenderTexture target, Material material, float minU, float minV, float maxU, float maxV, BlendMode blend)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minU * target.Width)), y0 = Math.Max(0, (int)MathF.Floor(minV * target.Height));
        int x1 = Math.Min(target.Width, (int)MathF.Ceiling(maxU * target.Width)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(maxV * target.Height));
        if (x1 <= x0 || y1 <= y0) return;
        BindTarget(target);
        var gl = GraphicsDevice.GL;
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
        material.Apply(blend);
        GraphicsDevice.DrawFullscreenTriangle();
        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>A full-screen pass without a source.</summary>
    public static void Blit(RenderTexture? target, Material material, BlendMode blend = BlendMode.Opaque) =>
        Blit(null, target, material, blend);

    /// <summary>Copies a texture into a target, resampled bilinearly when the sizes differ.</summary>
    public static void Copy(Texture source, RenderTexture? target)
    {
        _copy ??= new Material(BuiltinShaders.Copy);
        Blit(source, target, _copy);
    }

    /// <summary>
    /// Copies a target onto the whole screen, texel for pixel when the sizes match and bilinearly
    /// resampled when they do not: the picture a screen-filling quad showing it would draw, by the
    /// driver's framebuffer copy instead of a shaded draw.
    /// </summary>
    public static void CopyToScreen(RenderTexture source)
    {
        if (source.IsReleased) throw new ObjectDisposedException(source.ToString(), "Render target used after release.");
        var gl = GraphicsDevice.GL;
        int w = Screen.Width, h = Screen.Height;
        bool same = source.Width == w && source.Height == h;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, source.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, GraphicsDevice.ScreenFramebuffer);
        gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, w, h, ClearBufferMask.ColorBufferBit,
            same ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        BindTarget(null);
        GraphicsDevice.CountDraw();
    }

    /// <summary>Fills a target (the screen when null) with one colour.</summary>
    public static void Clear(RenderTexture? target, Color color)
    {
        BindTarget(target);
        var gl = GraphicsDevice.GL;
        gl.ClearColor(color.r, color.g, color.b, color.a);
        gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    /// <summary>Binds a target's framebuffer (the screen when null) and sets the viewport to its size.</summary>
    public static void BindTarget(RenderTexture? target)
    {
        var gl = GraphicsDevice.GL;
        if (target == null)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, GraphicsDevice.ScreenFramebuffer);
            gl.Viewport(0, 0, (uint)Screen.Width, (uint)Screen.Height);
        }
        else
        {
            if (target.IsReleased) throw new ObjectDisposedException(target.ToString(), "Render target used after release.");
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
            gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        }
    }

    /// <summary>Reads a target back as RGBA floats, rows bottom-up (for tests and tools, never per frame).</summary>
    public static float[] ReadPixels(RenderTexture target)
    {
        var data = new float[target.Width * target.Height * 4];
        var gl = GraphicsDevice.GL;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.ReadPixels<float>(0, 0, (uint)target.Width, (uint)target.Height, PixelFormat.Rgba, PixelType.Float, data);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, GraphicsDevice.ScreenFramebuffer);
        return data;
    }

    /// <summary>Reads a target back as RGBA bytes, rows bottom-up.</summary>
    public static byte[] ReadPixelsBytes(RenderTexture? target, int width, int height)
    {
        var data = new byte[width * height * 4];
        var gl = GraphicsDevice.GL;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target?.Framebuffer ?? GraphicsDevice.ScreenFramebuffer);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.ReadPixels<byte>(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, data);
        return data;
    }

    /// <summary>Reads the screen (what this frame drew) as RGBA bytes, rows bottom-up.</summary>
    public static byte[] ReadScreen() => ReadPixelsBytes(null, Screen.Width, Screen.Height);

    /// <summary>Writes the current screen into a PNG file (rows flipped to top-down), atomically.</summary>
    public static void CaptureScreen(string path)
    {
        var rgba = ReadScreen();
        int w = Screen.Width, h = Screen.Height;
        WritePng(path, rgba, w, h, opaque: true);
    }

    /// <summary>
    /// Writes bottom-up RGBA rows as a PNG, atomically: a failed write leaves the old file as it was and
    /// no temporary file behind (the temporary name is this process's own).
    /// </summary>
    public static void WritePng(string path, byte[] rgbaBottomUp, int width, int height, bool opaque)
    {
        var flipped = new byte[rgbaBottomUp.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            System.Buffer.BlockCopy(rgbaBottomUp, (height - 1 - y) * stride, flipped, y * stride, stride);
        if (opaque)
            for (int i = 3; i < flipped.Length; i += 4) flipped[i] = 255;
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(flipped, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        Storage.AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
    }
}
