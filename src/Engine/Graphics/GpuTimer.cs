using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>
/// GPU time of bracketed work through timer queries (GL_TIME_ELAPSED), one query per slot.
/// Only one bracket may be open at a time. Reading a result waits for the GPU: use it in tools and
/// benchmarks, after the frame, never inside one.
/// </summary>
public sealed class GpuTimer : IDisposable
{
    readonly uint[] _queries;
    readonly bool[] _used;
    int _open = -1;

    public GpuTimer(int slots)
    {
        var gl = GraphicsDevice.GL;
        _queries = new uint[slots];
        _used = new bool[slots];
        for (int i = 0; i < slots; i++) _queries[i] = gl.GenQuery();
        GraphicsDevice.Track(slots);
    }

    public int Slots => _queries.Length;

    /// <summary>Starts timing into <paramref name="slot"/>.</summary>
    public void Begin(int slot)
    {
        if (_open >= 0) throw new InvalidOperationException($"GpuTimer: slot {_open} is still open.");
        GraphicsDevice.GL.BeginQuery(QueryTarget.TimeElapsed, _queries[slot]);
        _open = slot;
        _used[slot] = true;
    }

    public void End()
    {
        if (_open < 0) throw new InvalidOperationException("GpuTimer: no slot is open.");
        GraphicsDevice.GL.EndQuery(QueryTarget.TimeElapsed);
        _open = -1;
    }

    /// <summary>Milliseconds the GPU spent in the slot's last bracket (waits for it); 0 for a slot never used.</summary>
    public double ReadMilliseconds(int slot)
    {
        if (!_used[slot]) return 0;
        GraphicsDevice.GL.GetQueryObject(_queries[slot], QueryObjectParameterName.Result, out ulong ns);
        return ns / 1e6;
    }

    public void Dispose()
    {
        if (_queries.Length == 0 || _queries[0] == 0) return;
        if (GraphicsDevice.IsReady)
        {
            GraphicsDevice.GL.DeleteQueries(_queries);
            GraphicsDevice.Track(-_queries.Length);
        }
        Array.Clear(_queries);
    }
}
