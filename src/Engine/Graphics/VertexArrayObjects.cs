using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>A vertex array with its vertex and index buffers, counted among the live GL objects.</summary>
internal struct VertexArrayObjects
{
    public uint Vao, Vbo, Ebo;

    public readonly bool IsCreated => Vao != 0;

    /// <summary>Creates the three objects and leaves them bound: the array, its vertex buffer, its index buffer.</summary>
    public static VertexArrayObjects Create(GL gl)
    {
        var o = new VertexArrayObjects { Vao = gl.GenVertexArray(), Vbo = gl.GenBuffer(), Ebo = gl.GenBuffer() };
        GraphicsDevice.Track(+3);
        gl.BindVertexArray(o.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, o.Vbo);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, o.Ebo);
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
            gl.DeleteBuffer(Ebo);
            GraphicsDevice.Track(-3);
        }
        Vao = Vbo = Ebo = 0;
    }
}
