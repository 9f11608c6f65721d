using System.Numerics;
using Engine.Graphics;
using Silk.NET.OpenGL;

namespace Engine.UI;

/// <summary>
/// The interface's last still picture, kept in a screen-sized target so that frames in which nothing of
/// the interface changed lay it over the scene instead of drawing every quad again. The target holds
/// premultiplied colour over transparent black (the quads blended onto it as they are onto the screen),
/// so laying it over the scene once with the same blending gives the picture the quads give. Only the
/// tiles that some quad touches are laid over, each pixel once; on a software rasteriser a blend of the
/// whole window costs more than drawing a small interface.
/// </summary>
internal sealed class CanvasCache : IDisposable
{
    /// <summary>Side of the square tiles, in pixels, by which the covered part of the screen is found.</summary>
    public const int TileSize = 16;

    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        uniform vec2 uScreen;
        void main() { gl_Position = vec4(aPos / uScreen * 2.0 - 1.0, 0.0, 1.0); }
        """;

    // The target is the screen's size: each pixel takes its own texel, unfiltered.
    const string FragmentSource = """
        #version 330 core
        uniform sampler2D uTex;
        out vec4 fragColor;
        void main() { fragColor = texelFetch(uTex, ivec2(gl_FragCoord.xy), 0); }
        """;

    RenderTexture? _target;
    bool _valid;
    int[] _cover = Array.Empty<int>();
    Vector2[] _runVertices = new Vector2[6 * 64];
    int _runs;
    VertexArrayObjects _objects;
    readonly InterfaceProgram _program = new("ui-cache", VertexSource, FragmentSource);

    /// <summary>Whether the target holds the interface's picture for a screen of this size.</summary>
    public bool Holds(int width, int height) => _valid && _target != null && _target.Width == width && _target.Height == height;

    /// <summary>The interface changed: the kept picture is stale.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Pixel area laid over the scene by <see cref="Composite"/> (tests, measurements).</summary>
    public int CoveredPixels { get; private set; }

    /// <summary>Draws the batcher's quads into the target (cleared to transparent) and finds the tiles they touch.</summary>
    public void Store(UIBatcher batcher, int width, int height)
    {
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Release();
            _target = new RenderTexture(width, height, RenderTextureFormat.RGBA8, FilterMode.Point);
        }
        Graphics.Graphics.Clear(_target, Color.Clear);
        batcher.Flush();
        Graphics.Graphics.BindTarget(null);
        FindCoveredRuns(batcher, width, height);
        Upload();
        _valid = true;
    }

    /// <summary>
    /// Marks every tile that a quad's pixel box touches (a difference grid summed once, so a large quad
    /// costs as little as a small one) and joins the marked tiles of each row into runs.
    /// </summary>
    void FindCoveredRuns(UIBatcher batcher, int width, int height)
    {
        int tilesX = (width + TileSize - 1) / TileSize, tilesY = (height + TileSize - 1) / TileSize;
        int stride = tilesX + 1, cells = stride * (tilesY + 1);
        if (_cover.Length < cells) _cover = new int[cells];
        Array.Clear(_cover, 0, cells);
        for (int q = 0; q < batcher.QuadCount; q++)
        {
            batcher.QuadBounds(q, out var min, out var max);
            int x0 = Tile(min.X, tilesX), x1 = Tile(max.X, tilesX), y0 = Tile(min.Y, tilesY), y1 = Tile(max.Y, tilesY);
            _cover[y0 * stride + x0]++;
            _cover[y0 * stride + x1 + 1]--;
            _cover[(y1 + 1) * stride + x0]--;
            _cover[(y1 + 1) * stride + x1 + 1]++;
        }
        for (int y = 0; y < tilesY; y++)
            for (int x = 0; x < tilesX; x++)
            {
                int i = y * stride + x;
                if (x > 0) _cover[i] += _cover[i - 1];
                if (y > 0) _cover[i] += _cover[i - stride];
                if (x > 0 && y > 0) _cover[i] -= _cover[i - stride - 1];
            }
        _runs = 0;
        CoveredPixels = 0;
        for (int y = 0; y < tilesY; y++)
        {
            int x = 0;
            while (x < tilesX)
            {
                if (_cover[y * stride + x] <= 0) { x++; continue; }
                int start = x;
                while (x < tilesX && _cover[y * stride + x] > 0) x++;
                AddRun(start * TileSize, y * TileSize, Math.Min(x * TileSize, width), Math.Min((y + 1) * TileSize, height));
            }
        }
    }

    static int Tile(float pixel, int tiles) => Math.Clamp((int)MathF.Floor(pixel / TileSize), 0, tiles - 1);

    void AddRun(int x0, int y0, int x1, int y1)
    {
        int v = _runs * 6;
        if (v + 6 > _runVertices.Length) Array.Resize(ref _runVertices, _runVertices.Length * 2);
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y0); var c = new Vector2(x1, y1); var d = new Vector2(x0, y1);
        _runVertices[v] = a; _runVertices[v + 1] = b; _runVertices[v + 2] = c;
        _runVertices[v + 3] = a; _runVertices[v + 4] = c; _runVertices[v + 5] = d;
        _runs++;
        CoveredPixels += (x1 - x0) * (y1 - y0);
    }

    unsafe void Upload()
    {
        var gl = GraphicsDevice.GL;
        EnsureGpu(gl);
        gl.BindVertexArray(_objects.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _objects.Vbo);
        fixed (Vector2* p = _runVertices)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(Math.Max(1, _runs * 6) * sizeof(Vector2)), p, BufferUsageARB.StaticDraw);
        gl.BindVertexArray(0);
    }

    /// <summary>Lays the kept picture over the screen, premultiplied: colour + screen × (1 − alpha).</summary>
    public void Composite()
    {
        if (_runs == 0 || _target == null) return;
        var gl = GraphicsDevice.GL;
        Graphics.Graphics.BindTarget(null);
        _program.Use(gl, _target.Width, _target.Height);
        gl.BindTexture(TextureTarget.Texture2D, _target.Handle);
        gl.BindVertexArray(_objects.Vao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)(_runs * 6));
        GraphicsDevice.CountDraw();
        InterfaceProgram.End(gl);
    }

    unsafe void EnsureGpu(GL gl)
    {
        if (_objects.IsCreated) return;
        _objects = VertexArrayObjects.Create(gl, indexed: false);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, (uint)sizeof(Vector2), (void*)0);
        gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        _target?.Release();
        _target = null;
        _valid = false;
        _objects.Delete();
        _program.Dispose();
    }
}
