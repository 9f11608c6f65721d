/*
 * Places a camera ten units back on the z axis, then hands it to a SpotDemo component, so the
 * camera is made before the demo.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace fluidsim;

/// <summary>The demo scene: a camera and the spot painter.</summary>
public static class DemoScene
{
    public static void Build()
    {
        var camObject = new SceneObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60f;

        var demo = new SceneObject("SpotDemo").AddComponent<SpotDemo>();
        demo.viewCamera = cam;
    }
}
