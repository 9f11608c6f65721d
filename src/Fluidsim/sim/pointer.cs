using System.Numerics;
using Engine;
using Engine.Scene;

namespace fluidsim.Simulation;

// The record keeps its established lower-case name, which other parts of the system use.
#pragma warning disable CS8981
/// <summary>One touch or automatic pointer: its colour, the splat it has pending and where it is measured from.</summary>
public sealed class pointer
{
    /// <summary>Finger id of the owning touch (touch pointers) or list index (automatic pointers).</summary>
    public int id;
    /// <summary>Active: only active pointers produce splats.</summary>
    public bool down;
    public Color color;
    public Color targetColor;
    /// <summary>Seconds left of the fade from <see cref="color"/> to <see cref="targetColor"/>.</summary>
    public float timeLeft;
    /// <summary>A splat is pending for the next frame.</summary>
    public bool moved;
    /// <summary>Velocity of the pending splat.</summary>
    public float dx, dy;
    /// <summary>Position of the pending splat, in pixels.</summary>
    public float x, y;
    /// <summary>Automatic pointers: the scene point the pointer follows.</summary>
    public Transform? fake;
    /// <summary>The anchor from which the pending velocity is measured.</summary>
    public Vector2 m_prevMousePos;
    /// <summary>The position seen at the previous movement check.</summary>
    public Vector3 LastVector3;
    /// <summary>Touch pointers: the smoothed finger position.</summary>
    public Vector3 startPos;

    public pointer() { }

    public pointer(Transform fake) => this.fake = fake;
}
#pragma warning restore CS8981
