using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;
using Silk.NET.OpenGL;
using Texture = Engine.Graphics.Texture;

namespace Engine.UI;

/// <summary>
/// Collects the interface's quads for one frame and draws them with as few calls as textures allow:
/// solid shapes and text share the glyph atlas, so a canvas without pictures is one draw call.
/// Colours are premultiplied; rounded corners and outlines are cut in the fragment shader from a
/// signed distance to the shape. Buffers are kept and grown, never reallocated per frame.
/// Quads that lie wholly outside the screen are left out (they would draw no pixel). The batcher
/// also keeps what the previous frame collected, so that the interface can tell a frame that would
/// draw the very same picture (<see cref="MatchesLastFrame"/>).
/// </summary>
internal sealed class UIBatcher : IDisposable
{
    /// <summary>
    /// Field order and sizes must match the byte offsets given in EnsureGpu: 0, 8, 16, 32 and 40,
    /// with 56 bytes per vertex. Moving or adding a field means changing those offsets too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector2 Pos;     // pixels, bottom-left origin
        public Vector2 Uv;
        public Vector4 Color;   // premultiplied
        public Vector2 Local;   // position relative to the shape's centre (shape units)
        public Vector4 Shape;   // half width, half height, corner radius, outline width (0 = filled)
    }

    struct Batch
    {
        public Texture Texture;
        public int FirstQuad, QuadCount;
        // What the texture held when the frame was compared: a new GL object or new texels draw differently.
        public uint Handle;
        public int ContentVersion;
    }

    const string VertexSource = """
        #version 330 core
        layout(location = 0) in vec2 aPos;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec2 aLocal;
        layout(location = 4) in vec4 aShape;
        uniform vec2 uScreen;
        out vec2 vUv;
        out vec4 vColor;
        out vec2 vLocal;
        out vec4 vShape;
        void main() {
            vUv = aUv; vColor = aColor; vLocal = aLocal; vShape = aShape;
            gl_Position = vec4(aPos / uScreen * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The texel is premultiplied here, then scaled by the already premultiplied vertex colour.
    /// With half size 50 × 20 and radius 10, the point (50, 0) gives q = (10, -10) and d = 10 + 0 -
    /// 10 = 0, the edge, where cover is 0.5. An outline of width 2 keeps d between -2 and 0,
    /// softened over about a pixel by fwidth. Quads with neither radius nor outline skip all this,
    /// so their edges are not smoothed.
    /// </summary>
    const string FragmentSource = """
        #version 330 core
        in vec2 vUv;
        in vec4 vColor;
        in vec2 vLocal;
        in vec4 vShape;
        uniform sampler2D uTex;
        out vec4 fragColor;
        void main() {
            vec4 t = texture(uTex, vUv);
            vec4 c = vec4(t.rgb * t.a, t.a) * vColor;
            if (vShape.z > 0.0 || vShape.w > 0.0) {
                vec2 q = abs(vLocal) - vShape.xy + vShape.z;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - vShape.z;
                float aa = max(fwidth(d), 1e-4);
                float cover = clamp(0.5 - d / aa, 0.0, 1.0);
                if (vShape.w > 0.0) cover *= clamp(0.5 + (d + vShape.w) / aa, 0.0, 1.0);
                c *= cover;
            }
            fragColor = c;
        }
        """;

    Vertex[] _vertices = new Vertex[4 * 256];
    Batch[] _batches = new Batch[16];
    int _quads, _batchCount;
    int _screenWidth, _screenHeight;
    bool _liveTexture;
    // The previous frame's quads, batches and screen, for MatchesLastFrame.
    Vertex[] _lastVertices = new Vertex[4 * 256];
    Batch[] _lastBatches = new Batch[16];
    int _lastQuads, _lastBatchCount, _lastWidth, _lastHeight;
    bool _hasLast;
    int _gpuQuadCapacity;
    VertexArrayObjects _objects;
    readonly InterfaceProgram _program = new("ui", VertexSource, FragmentSource);

    public int QuadCount => _quads;
    public int BatchCount => _batchCount;

    /// <summary>Starts a frame's collection for a screen of this many pixels.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        _quads = 0;
        _batchCount = 0;
        _liveTexture = false;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
    }

    public void AddSolidQuad(in Matrix3x2 m, Rect local, Color premul, Vector2 shapeCenter, Vector4 shape)
    {
        var atlas = GlyphAtlas.Shared;
        var w = atlas.WhiteUv;
        // The zero-sized uv rectangle gives all four corners the same coordinate, so the whole
        // quad samples a single point of the atlas.
        AddQuad(atlas.Texture, m, local, new Rect(w.X, w.Y, 0, 0), premul, shapeCenter, shape, Vector2.Zero);
    }

    /// <summary>
    /// A quad over <paramref name="local"/> (the rectangle's own units) taken through <paramref name="m"/>
    /// to pixels and moved by <paramref name="pixelOffset"/>; <paramref name="uv"/> maps its corners.
    /// </summary>
    public void AddQuad(Texture texture, in Matrix3x2 m, Rect local, Rect uv, Color premul, Vector2 shapeCenter, Vector4 shape, Vector2 pixelOffset)
    {
        var l0 = new Vector2(local.xMin, local.yMin);
        var l1 = new Vector2(local.xMin, local.yMax);
        var l2 = new Vector2(local.xMax, local.yMax);
        var l3 = new Vector2(local.xMax, local.yMin);
        var p0 = Vector2.Transform(l0, m) + pixelOffset;
        var p1 = Vector2.Transform(l1, m) + pixelOffset;
        var p2 = Vector2.Transform(l2, m) + pixelOffset;
        var p3 = Vector2.Transform(l3, m) + pixelOffset;
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (max.X <= 0f || max.Y <= 0f || min.X >= _screenWidth || min.Y >= _screenHeight) return;   // no pixel of the screen

        if (_batchCount == 0 || !ReferenceEquals(_batches[_batchCount - 1].Texture, texture))
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new Batch { Texture = texture, FirstQuad = _quads, QuadCount = 0 };
            _liveTexture |= texture is RenderTexture;
        }
        _batches[_batchCount - 1].QuadCount++;
        int v = _quads * 4;
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var col = new Vector4(premul.r, premul.g, premul.b, premul.a);
        Put(ref _vertices[v + 0], p0, l0, new Vector2(uv.xMin, uv.yMin), col, shapeCenter, shape);
        Put(ref _vertices[v + 1], p1, l1, new Vector2(uv.xMin, uv.yMax), col, shapeCenter, shape);
        Put(ref _vertices[v + 2], p2, l2, new Vector2(uv.xMax, uv.yMax), col, shapeCenter, shape);
        Put(ref _vertices[v + 3], p3, l3, new Vector2(uv.xMax, uv.yMin), col, shapeCenter, shape);
        _quads++;
    }

    static void Put(ref Vertex vx, Vector2 pos, Vector2 local, Vector2 uv, Vector4 col, Vector2 center, Vector4 shape)
    {
        vx.Pos = pos;
        vx.Uv = uv;
        vx.Color = col;
        vx.Local = local - center;
        vx.Shape = shape;
    }

    /// <summary>The pixel box a collected quad covers (it draws nothing outside it).</summary>
    public void QuadBounds(int quad, out Vector2 min, out Vector2 max)
    {
        int v = quad * 4;
        min = Vector2.Min(Vector2.Min(_vertices[v].Pos, _vertices[v + 1].Pos), Vector2.Min(_vertices[v + 2].Pos, _vertices[v + 3].Pos));
        max = Vector2.Max(Vector2.Max(_vertices[v].Pos, _vertices[v + 1].Pos), Vector2.Max(_vertices[v + 2].Pos, _vertices[v + 3].Pos));
    }

    /// <summary>
    /// Whether this frame's collection would draw exactly what the previous frame's did: the same quads
    /// byte for byte, the same textures with the same texels, on a screen of the same size. Pictures
    /// drawn into render targets can change under the same texture, so a collection that shows one never
    /// matches. When it does not match, this frame becomes the one the next is compared with.
    /// </summary>
    public bool MatchesLastFrame()
    {
        for (int i = 0; i < _batchCount; i++)
        {
            ref var b = ref _batches[i];
            b.Handle = b.Texture.Handle;
            b.ContentVersion = b.Texture.ContentVersion;
        }
        bool same = _hasLast && !_liveTexture
            && _quads == _lastQuads && _batchCount == _lastBatchCount
            && _screenWidth == _lastWidth && _screenHeight == _lastHeight
            && SameBatches()
            && MemoryMarshal.AsBytes(_vertices.AsSpan(0, _quads * 4)).SequenceEqual(MemoryMarshal.AsBytes(_lastVertices.AsSpan(0, _quads * 4)));
        if (same) return true;
        if (_lastVertices.Length < _vertices.Length) _lastVertices = new Vertex[_vertices.Length];
        if (_lastBatches.Length < _batches.Length) _lastBatches = new Batch[_batches.Length];
        Array.Copy(_vertices, _lastVertices, _quads * 4);
        Array.Copy(_batches, _lastBatches, _batchCount);
        _lastQuads = _quads;
        _lastBatchCount = _batchCount;
        _lastWidth = _screenWidth;
        _lastHeight = _screenHeight;
        _hasLast = true;
        return false;
    }

    bool SameBatches()
    {
        for (int i = 0; i < _batchCount; i++)
        {
            ref var a = ref _batches[i];
            ref var b = ref _lastBatches[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.Handle != b.Handle || a.ContentVersion != b.ContentVersion
                || a.FirstQuad != b.FirstQuad || a.QuadCount != b.QuadCount) return false;
        }
        return true;
    }

    /// <summary>Draws everything collected since <see cref="Begin"/> onto the bound target (screen-sized).</summary>
    public unsafe void Flush()
    {
        if (_quads == 0) return;
        var gl = GraphicsDevice.GL;
        EnsureGpu(gl);
        gl.BindVertexArray(_objects.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _objects.Vbo);
        int bytes = _quads * 4 * sizeof(Vertex);
        if (_quads > _gpuQuadCapacity) GrowGpu(gl, _quads);
        fixed (Vertex* p = _vertices)
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);

        _program.Use(gl, _screenWidth, _screenHeight);
        GraphicsDevice.UsePointSampling(0, false); // the textures' own filtering, whatever a pass left on the unit
        for (int i = 0; i < _batchCount; i++)
        {
            ref var b = ref _batches[i];
            gl.BindTexture(TextureTarget.Texture2D, b.Texture.Handle);
            gl.DrawElements(PrimitiveType.Triangles, (uint)(b.QuadCount * 6), DrawElementsType.UnsignedInt, (void*)(b.FirstQuad * 6 * sizeof(uint)));
            GraphicsDevice.CountDraw();
        }
        InterfaceProgram.End(gl);
    }

    unsafe void EnsureGpu(GL gl)
    {
        if (_objects.IsCreated) return;
        _objects = VertexArrayObjects.Create(gl);
        uint stride = (uint)sizeof(Vertex);
        gl.EnableVertexAttribArray(0); gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1); gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, stride, (void*)8);
        gl.EnableVertexAttribArray(2); gl.VertexAttribPointer(2, 4, VertexAttribPointerType.Float, false, stride, (void*)16);
        gl.EnableVertexAttribArray(3); gl.VertexAttribPointer(3, 2, VertexAttribPointerType.Float, false, stride, (void*)32);
        gl.EnableVertexAttribArray(4); gl.VertexAttribPointer(4, 4, VertexAttribPointerType.Float, false, stride, (void*)40);
        GrowGpu(gl, 1024);
        gl.BindVertexArray(0);
    }

    unsafe void GrowGpu(GL gl, int quads)
    {
        // Capacity doubles from at least 1024, so 3000 quads give 4096. The old vertex contents
        // are dropped, which is fine because Flush uploads everything afterwards.
        int cap = Math.Max(1024, _gpuQuadCapacity);
        while (cap < quads) cap *= 2;
        _gpuQuadCapacity = cap;
        gl.BindVertexArray(_objects.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _objects.Vbo);
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(cap * 4 * sizeof(Vertex)), null, BufferUsageARB.DynamicDraw);
        // Indices depend only on the quad number, so they are written for the full capacity here
        // and stay valid until the next growth.
        var indices = new uint[cap * 6];
        for (uint q = 0, i = 0; q < cap; q++)
        {
            uint b = q * 4;
            indices[i++] = b; indices[i++] = b + 1; indices[i++] = b + 2;
            indices[i++] = b; indices[i++] = b + 2; indices[i++] = b + 3;
        }
        // The element buffer binding is stored in the vertex array, so that array has to be bound
        // at this point.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _objects.Ebo);
        fixed (uint* p = indices)
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
    }

    public void Dispose()
    {
        _hasLast = false;
        Array.Clear(_lastBatches);   // no textures kept alive by a forgotten frame
        if (!_objects.IsCreated) return;
        _objects.Delete();
        _program.Dispose();
        _gpuQuadCapacity = 0;
    }
}
