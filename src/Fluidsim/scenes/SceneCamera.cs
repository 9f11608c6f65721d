using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scene;

namespace fluidsim;

/// <summary>The main camera every scene starts with: ten units before the origin, looking at it, 60° field of view.</summary>
public static class SceneCamera
{
    public const float FieldOfView = 60f;
    public static readonly Vector3 Position = new(0f, 0f, -10f);

    /// <summary>Adds the camera, clearing to <paramref name="background"/>; its aspect follows the screen.</summary>
    public static Camera Build(Color background)
    {
        var camObject = new SceneObject("Main Camera");
        camObject.Transform.Position = Position;
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = FieldOfView;
        cam.MatchScreenAspect();
        cam.backgroundColor = background;
        return cam;
    }
}
