using System.Numerics;
using Engine.Graphics;

namespace fluidsim.Simulation;

/// <summary>Geometry for the screen quad: the part of the plane z = 0 a camera sees, and quads to cover it.</summary>
public static class VGraphics
{
    /// <summary>Width and height of the plane z = 0 as seen by a perspective camera.</summary>
    public static Vector2 ScreenWorldSize(Camera camera)
    {
        float h = 2f * (0f - camera.Transform.Position.Z) * MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        float w = h * camera.aspect;
        return new Vector2(w, h);
    }

    /// <summary>
    /// A quad of the given size centred on the origin, uv (0, 0) at the bottom-left, facing −z.
    /// The engine's meshes carry no normals; nothing lights the quad.
    /// </summary>
    public static Mesh CreateQuad(float width, float height)
    {
        float w = width, h = height;
        Vector3[] positions =
        {
            new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(-w / 2, h / 2, 0), new(w / 2, h / 2, 0),
        };
        Vector2[] uvs = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };
        uint[] triangles = { 0, 2, 1, 2, 3, 1 };
        return new Mesh(positions, uvs, triangles);
    }

    public static Mesh CreateFullScreenQuad(Camera camera)
    {
        var size = ScreenWorldSize(camera);
        return CreateQuad(size.X, size.Y);
    }
}
