/*
 * Gathers textured quads on the CPU and sends them to OpenGL in one upload per frame. A frame
 * starts with Begin, then AddSolidQuad and AddQuad append four vertices per quad and extend or
 * open a batch, and Flush uploads the vertices and draws the batches in the order they were added.
 * That order is the only thing deciding what covers what, since depth testing is off. GL objects
 * are made on the first Flush that has quads, so quads can be collected before any buffer exists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;
using Silk.NET.OpenGL;
using Texture = Engine.Graphics.Texture;
using Shader = Engine.Graphics.Shader;

namespace Engine.UI;

/// <summary>
/// Collects the interface's quads for one frame and draws them with as few calls as textures allow:
/// solid shapes and text share the glyph atlas, so a canvas without pictures is one draw call.
/// Colours are premultiplied; rounded corners and outlines are cut in the fragment shader from a
/// signed distance to the shape. Buffers are kept and grown, never reallocated per frame.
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

    /// <summary>
    /// A run of consecutive quads sharing one texture, counted in quads; Flush multiplies by 6 to
    /// get indices.
    /// </summary>
    struct Batch { public Texture Texture; public int FirstQuad, QuadCount; }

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
    /// <summary>
    /// Quads the GL buffers have room for, which is separate from the length of the CPU array.
    /// </summary>
    int _gpuQuadCapacity;
    VertexArrayObjects _objects;
    Shader? _shader;
    int _screenLoc, _texLoc;

    public int QuadCount => _quads;
    public int BatchCount => _batchCount;

    /// <summary>
    /// Only the counters are reset; the arrays keep their size and old contents, which later quads
    /// overwrite.
    /// </summary>
    public void Begin() { _quads = 0; _batchCount = 0; }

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
        // Only the last batch is compared, because joining an earlier one would change the drawing
        // order. Textures A, B, A therefore make three batches.
        if (_batchCount == 0 || !ReferenceEquals(_batches[_batchCount - 1].Texture, texture))
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new Batch { Texture = texture, FirstQuad = _quads, QuadCount = 0 };
        }
        _batches[_batchCount - 1].QuadCount++;
        int v = _quads * 4;
        // One doubling is enough: the array starts at 1024 vertices and a quad adds just four.
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var col = new Vector4(premul.r, premul.g, premul.b, premul.a);
        // Corners go around the rectangle, from (xMin, yMin) by way of yMax to (xMax, yMin). The
        // index pattern 0, 1, 2 and 0, 2, 3 in GrowGpu relies on this order.
        Put(ref _vertices[v + 0], m, new Vector2(local.xMin, local.yMin), new Vector2(uv.xMin, uv.yMin), col, shapeCenter, shape, pixelOffset);
        Put(ref _vertices[v + 1], m, new Vector2(local.xMin, local.yMax), new Vector2(uv.xMin, uv.yMax), col, shapeCenter, shape, pixelOffset);
        Put(ref _vertices[v + 2], m, new Vector2(local.xMax, local.yMax), new Vector2(uv.xMax, uv.yMax), col, shapeCenter, shape, pixelOffset);
        Put(ref _vertices[v + 3], m, new Vector2(local.xMax, local.yMin), new Vector2(uv.xMax, uv.yMin), col, shapeCenter, shape, pixelOffset);
        _quads++;
    }

    static void Put(ref Vertex vx, in Matrix3x2 m, Vector2 local, Vector2 uv, Vector4 col, Vector2 center, Vector4 shape, Vector2 offset)
    {
        // The offset is added after the transform, so it stays in pixels whatever the scale. Local
        // is taken before the transform, which keeps the shader's distance in the same units as
        // Shape.
        vx.Pos = Vector2.Transform(local, m) + offset;
        vx.Uv = uv;
        vx.Color = col;
        vx.Local = local - center;
        vx.Shape = shape;
    }

    /// <summary>Draws everything collected since <see cref="Begin"/> onto the bound target.</summary>
    public unsafe void Flush(int screenWidth, int screenHeight)
    {
        if (_quads == 0) return;
        var gl = GraphicsDevice.GL;
        EnsureGpu(gl);
        gl.BindVertexArray(_objects.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _objects.Vbo);
        int bytes = _quads * 4 * sizeof(Vertex);
        // Must come before the upload, since BufferSubData cannot write past the allocated store.
        // GrowGpu leaves the vertex buffer bound for it.
        if (_quads > _gpuQuadCapacity) GrowGpu(gl, _quads);
        fixed (Vertex* p = _vertices)
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);

        gl.UseProgram(_shader!.Program);
        gl.Uniform2(_screenLoc, (float)screenWidth, (float)screenHeight);
        gl.Uniform1(_texLoc, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        GraphicsDevice.UsePointSampling(0, false); // the textures' own filtering, whatever a pass left on the unit
        gl.Enable(EnableCap.Blend);
        // Premultiplied colours already carry their alpha, so the source factor is One.
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.Disable(EnableCap.DepthTest);
        for (int i = 0; i < _batchCount; i++)
        {
            ref var b = ref _batches[i];
            gl.BindTexture(TextureTarget.Texture2D, b.Texture.Handle);
            // The last argument is a byte offset into the index buffer: a batch starting at quad
            // 10 begins at 10 * 6 * 4 = 240.
            gl.DrawElements(PrimitiveType.Triangles, (uint)(b.QuadCount * 6), DrawElementsType.UnsignedInt, (void*)(b.FirstQuad * 6 * sizeof(uint)));
            GraphicsDevice.CountDraw();
        }
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(0);
    }

    /// <summary>
    /// Compiles the shader and records the vertex layout once. The attribute calls need the new
    /// vertex array and vertex buffer to be bound when they run.
    /// </summary>
    unsafe void EnsureGpu(GL gl)
    {
        if (_objects.IsCreated) return;
        _shader = Shader.FromSource("ui", VertexSource, FragmentSource);
        _screenLoc = _shader.GetLocation("uScreen");
        _texLoc = _shader.GetLocation("uTex");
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
        if (!_objects.IsCreated) return;
        _objects.Delete();
        _shader?.Dispose();
        _shader = null;
        // The buffers this number described are gone.
        _gpuQuadCapacity = 0;
    }
}
