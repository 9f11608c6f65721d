/*
 * Packs separate position and uv spans into one static interleaved vertex buffer and records it,
 * with an index buffer, in a vertex array. The constructor does all the uploading; Draw only binds
 * that array and issues the indexed call, relying on the program and uniforms the caller has
 * already set.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>Triangles with positions and texture coordinates, uploaded to GL buffers.</summary>
public sealed class Mesh : IDisposable
{
    /// <summary>
    /// Not readonly, because Delete zeroes the handles in place; through a readonly field it would
    /// change a copy, and a second Dispose would delete again.
    /// </summary>
    VertexArrayObjects _objects;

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
        _objects = VertexArrayObjects.Create(gl);
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, interleaved, BufferUsageARB.StaticDraw);
        gl.BufferData<uint>(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
        unsafe
        {
            gl.EnableVertexAttribArray(0);
            gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)0);
            gl.EnableVertexAttribArray(1);
            // A vertex is 5 floats, so the stride is 20 bytes and the uv starts at byte 12; vertex
            // 2 begins at float 10, byte 40.
            gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)(3 * sizeof(float)));
        }
        // Unbinding keeps later index-buffer binds from being recorded in this array.
        gl.BindVertexArray(0);
    }

    public Vector3[] Positions { get; }
    public int IndexCount { get; }

    internal unsafe void Draw()
    {
        var gl = GraphicsDevice.GL;
        gl.BindVertexArray(_objects.Vao);
        gl.DrawElements(PrimitiveType.Triangles, (uint)IndexCount, DrawElementsType.UnsignedInt, null);
        GraphicsDevice.CountDraw();
    }

    public void Dispose() => _objects.Delete();
}
