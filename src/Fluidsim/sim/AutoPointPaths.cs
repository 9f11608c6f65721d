using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Scene;

namespace fluidsim.Simulation;

/// <summary>Moves the scene points of the automatic pointers along paths of straight segments.</summary>
public interface IAutoPointPaths
{
    /// <summary>Stops every path running on <paramref name="point"/> where it is, without completing it.</summary>
    void Stop(Transform point);

    /// <summary>Moves <paramref name="point"/> from where it stands through <paramref name="waypoints"/> in <paramref name="seconds"/> of game time.</summary>
    void Move(Transform point, Vector3[] waypoints, float seconds);
}

/// <summary>
/// Interim path runner until the engine's tweens exist: moves each point at an even speed along its
/// path, in the tween stage of the frame, in game time. Hooks into the frame only while a path runs.
/// </summary>
internal sealed class InterimAutoPointPaths : IAutoPointPaths
{
    sealed class Path
    {
        public Transform Point = null!;
        public Vector3[] Corners = null!; // start, then the waypoints
        public float Length, Seconds, Elapsed;
    }

    readonly List<Path> _running = new();
    readonly Action _tick;
    bool _hooked;

    public InterimAutoPointPaths() => _tick = Tick;

    public int RunningCount => _running.Count;

    public void Stop(Transform point)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Point == point) _running.RemoveAt(i);
    }

    public void Move(Transform point, Vector3[] waypoints, float seconds)
    {
        var corners = new Vector3[waypoints.Length + 1];
        corners[0] = point.Position;
        Array.Copy(waypoints, 0, corners, 1, waypoints.Length);
        float length = 0f;
        for (int i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        _running.Add(new Path { Point = point, Corners = corners, Length = length, Seconds = seconds });
        if (!_hooked) { FrameHooks.Tweens += _tick; _hooked = true; }
    }

    void Tick()
    {
        float delta = Time.DeltaTime;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var p = _running[i];
            if (p.Point.SceneObject.IsDestroyed) { _running.RemoveAt(i); continue; }
            p.Elapsed += delta;
            float t = p.Seconds > 0f ? Math.Clamp(p.Elapsed / p.Seconds, 0f, 1f) : 1f;
            p.Point.Position = At(p, t * p.Length);
            if (t >= 1f) _running.RemoveAt(i);
        }
        if (_running.Count == 0) { FrameHooks.Tweens -= _tick; _hooked = false; }
    }

    static Vector3 At(Path p, float distance)
    {
        var c = p.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            float seg = Vector3.Distance(c[i - 1], c[i]);
            if (distance <= seg && seg > 0f) return Vector3.Lerp(c[i - 1], c[i], distance / seg);
            distance -= seg;
        }
        return c[^1];
    }
}
