using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>A vertex array with its vertex buffer and (unless drawn without indices) its index buffer, counted among the live GL objects.</summary>
internal struct VertexArrayObjects
{
    public uint Vao, Vbo, Ebo;

    public readonly bool IsCreated => Vao != 0;

    /// <summary>Creates the objects and leaves them bound: the array, its vertex buffer, its index buffer (when <paramref name="indexed"/>).</summary>
    public static VertexArrayObjects Create(GL gl, bool indexed = true)
    {
        var o = new VertexArrayObjects { Vao = gl.GenVertexArray(), Vbo = gl.GenBuffer(), Ebo = indexed ? gl.GenBuffer() : 0 };
        GraphicsDevice.Track(indexed ? +3 : +2);
        gl.BindVertexArray(o.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, o.Vbo);
        if (indexed) gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, o.Ebo);
        return o;
    }

    /// <summary>Deletes the objects (when a context is still there to delete them in).</summary>
    public void Delete()
    {
        if (Vao == 0) return;
        if (GraphicsDevice.IsReady)
        {
            var gl = GraphicsDevice.GL;
            gl.DeleteVertexArray(Vao);
            gl.DeleteBuffer(Vbo);
            if (Ebo != 0) gl.DeleteBuffer(Ebo);
            GraphicsDevice.Track(Ebo != 0 ? -3 : -2);
        }
        Vao = Vbo = Ebo = 0;
    }
}
