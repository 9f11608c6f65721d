using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Triangles with positions and texture coordinates, uploaded to GL buffers.</summary>
public sealed class Mesh : IDisposable
{
    uint _vao, _vbo, _ebo;

    public Mesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<uint> indices)
    {
        if (positions.Length != uvs.Length) throw new ArgumentException("A mesh needs one uv per position.");
        var interleaved = new float[positions.Length * 5];
        for (int i = 0; i < positions.Length; i++)
        {
            interleaved[i * 5 + 0] = positions[i].X;
            interleaved[i * 5 + 1] = positions[i].Y;
            interleaved[i * 5 + 2] = positions[i].Z;
            interleaved[i * 5 + 3] = uvs[i].X;
            interleaved[i * 5 + 4] = uvs[i].Y;
        }
        Positions = positions.ToArray();
        IndexCount = indices.Length;
        var gl = GraphicsDevice.GL;
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        GraphicsDevice.Track(+3);
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, interleaved, BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        gl.BufferData<uint>(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
        unsafe
        {
            gl.EnableVertexAttribArray(0);
            gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)0);
            gl.EnableVertexAttribArray(1);
            gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)(3 * sizeof(float)));
        }
        gl.BindVertexArray(0);
    }

    public Vector3[] Positions { get; }
    public int IndexCount { get; }

    /// <summary>A quad of the given size centred on the origin in the XY plane, uv (0,0) at the bottom-left.</summary>
    public static Mesh Quad(float width, float height)
    {
        float x = width / 2f, y = height / 2f;
        Vector3[] p = { new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0) };
        Vector2[] uv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        uint[] idx = { 0, 1, 2, 0, 2, 3 };
        return new Mesh(p, uv, idx);
    }

    internal unsafe void Draw()
    {
        var gl = GraphicsDevice.GL;
        gl.BindVertexArray(_vao);
        gl.DrawElements(PrimitiveType.Triangles, (uint)IndexCount, DrawElementsType.UnsignedInt, null);
        GraphicsDevice.CountDraw();
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        if (GraphicsDevice.IsReady)
        {
            var gl = GraphicsDevice.GL;
            gl.DeleteVertexArray(_vao);
            gl.DeleteBuffer(_vbo);
            gl.DeleteBuffer(_ebo);
            GraphicsDevice.Track(-3);
        }
        _vao = _vbo = _ebo = 0;
    }
}
