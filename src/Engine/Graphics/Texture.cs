using Silk.NET.OpenGL;

namespace Engine.Graphics;

public enum FilterMode { Bilinear, Point }

/// <summary>A GL 2D texture, clamped at its edges. Released by <see cref="Release"/> (or Dispose).</summary>
public abstract class Texture : IDisposable
{
    public uint Handle { get; protected set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode Filter { get; protected set; }
    public bool IsReleased => Handle == 0;
    /// <summary>Bumped whenever texels are replaced from the CPU, so that a picture drawn from them can tell it is stale.</summary>
    internal int ContentVersion { get; private protected set; }

    protected static uint CreateTextureObject(FilterMode filter)
    {
        var gl = GraphicsDevice.GL;
        uint tex = gl.GenTexture();
        GraphicsDevice.Track(+1);
        gl.BindTexture(TextureTarget.Texture2D, tex);
        // The same filter serves shrinking and enlarging. Neither choice reads mipmaps, so a
        // texture with only level 0 is complete and can be sampled.
        int f = filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, f);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, f);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        return tex;
    }

    public virtual void Release()
    {
        if (Handle == 0) return;
        if (GraphicsDevice.IsReady) { GraphicsDevice.GL.DeleteTexture(Handle); GraphicsDevice.Track(-1); }
        // Zeroing the handle makes a second Release or Dispose do nothing, and it happens even
        // when no device is ready to delete the object.
        Handle = 0;
    }

    public void Dispose() { Release(); GC.SuppressFinalize(this); }
}

/// <summary>An RGBA8 texture filled from the CPU: pictures, font atlases.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, FilterMode filter = FilterMode.Bilinear, byte[]? rgba = null)
    {
        Width = width; Height = height; Filter = filter;
        Handle = CreateTextureObject(filter);
        var gl = GraphicsDevice.GL;
        // Alignment 1 makes GL read rows without padding between them. The setting belongs to the
        // context, so SetRegion sets it again rather than relying on this call.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // With no pixels the storage is only allocated and its contents stay undefined until
        // SetRegion fills them.
        if (rgba != null)
            gl.TexImage2D<byte>(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, rgba);
        else
            unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null); }
    }

    /// <summary>Replaces a region with tightly packed RGBA bytes, rows bottom-up.</summary>
    public void SetRegion(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        var gl = GraphicsDevice.GL;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.TexSubImage2D(TextureTarget.Texture2D, 0, x, y, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, rgba);
        ContentVersion++;
    }

    /// <summary>Decodes a PNG/JPEG file; rows are flipped so that texel (0,0) is the picture's bottom-left.</summary>
    public static Texture2D FromFile(string path, FilterMode filter = FilterMode.Bilinear)
    {
        using var stream = File.OpenRead(path);
        // Must come before decoding: image files store the top row first, while GL takes the first
        // row as the bottom one. The switch is static in the decoder, so it stays on for later
        // loads.
        StbImageSharp.StbImage.stbi_set_flip_vertically_on_load(1);
        // Asking for four components makes the decoder expand pictures without alpha, matching the
        // RGBA layout the constructor uploads.
        var img = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, filter, img.Data);
    }
}
