using System.Numerics;
using Engine;
using Engine.Scene;

namespace fluidsim;

/// <summary>Turns its object about the vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        // Kept within one turn, so that a decoration running for days still turns smoothly.
        angle.Y = (angle.Y + Time.DeltaTime * DegreesPerSecond) % 360f;
        Transform.EulerAngles = angle;
    }
}
