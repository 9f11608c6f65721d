using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One finger's interaction with the interface; the same object is passed to every event of that press.</summary>
public sealed class PointerEventData
{
    public int fingerId { get; internal set; }
    /// <summary>Current position in screen pixels (bottom-left origin).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object of the graphic that was hit when the finger went down.</summary>
    public SceneObject? pressedObject { get; internal set; }
    /// <summary>Whether the finger was lifted over the object it pressed (set for the release).</summary>
    public bool releasedOver { get; internal set; }
}

/// <summary>Told when a finger goes down on this object's rectangle (or a child's that passes it on).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Told when the finger that pressed this object is lifted or cancelled, wherever it is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Told when a finger pressed and was lifted over this object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told every frame the finger that pressed this object moves.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>
/// Press and release notifications for any rectangle: put it next to a graphic that takes touches
/// (an image, transparent if need be).
/// </summary>
public sealed class TouchArea : Component, IPointerDownHandler, IPointerUpHandler
{
    public readonly UIEvent<PointerEventData> onPress = new();
    public readonly UIEvent<PointerEventData> onRelease = new();

    public void OnPointerDown(PointerEventData e) => onPress.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onRelease.Invoke(e);
}
