using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Tarvel.PanelSystem;

namespace fluidsim;

/// <summary>
/// Saves the simulation's settings into the profile file whenever a touch that began on this zone
/// ends. The zone sees every touch that began anywhere on it, its rows and widgets included: letting
/// go of a slider saves the value just set, so a change is never left unsaved when the app closes.
/// </summary>
public class ZoneTapSave : Component, IPointerDownHandler, IPointerUpHandler
{
    bool[] _began = new bool[16];

    /// <summary>Takes the press, so that the release is reported to the zone.</summary>
    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        // The release of a touch on the bare zone; the same touch is not saved twice below.
        if (e.fingerId >= 0 && e.fingerId < _began.Length) _began[e.fingerId] = false;
        Save();
    }

    // Touches that land on a row's widget are handled by that widget; the zone follows them from here.
    protected override void Update()
    {
        var touches = Input.AllTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId < 0) continue;
            if (t.FingerId >= _began.Length) Array.Resize(ref _began, t.FingerId + 16);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _began[t.FingerId] = Input.IsTouchOverInterface(t.FingerId) && IsOnZone(t.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (!_began[t.FingerId]) break;
                    _began[t.FingerId] = false;
                    Save();
                    break;
            }
        }
    }

    protected override void OnDisable() => Array.Clear(_began);

    bool IsOnZone(System.Numerics.Vector2 position)
    {
        var hit = UISystem.Raycast(position);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == SceneObject) return true;
        return false;
    }

    static void Save() => ScreenGame.SceneSimulation?.SaveParametr();
}
