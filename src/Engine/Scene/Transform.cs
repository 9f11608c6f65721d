using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation (euler degrees) and scale of a scene object, relative to its parent.
/// World values are derived through the parent chain.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Transform? _parent;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Local-to-parent matrix (scale, then rotation Z·X·Y order, then translation).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            Vector3 r = LocalEulerAngles * (MathF.PI / 180f);
            return Matrix4x4.CreateScale(LocalScale)
                 * Matrix4x4.CreateRotationZ(r.Z) * Matrix4x4.CreateRotationX(r.X) * Matrix4x4.CreateRotationY(r.Y)
                 * Matrix4x4.CreateTranslation(LocalPosition);
        }
    }

    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 EulerAngles
    {
        get => _parent == null ? LocalEulerAngles : LocalEulerAngles + _parent.EulerAngles;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root when null).
    /// With <paramref name="keepWorldPosition"/> the world position and rotation are preserved;
    /// otherwise the local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        Vector3 worldPos = Position, worldEuler = EulerAngles;
        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) { Position = worldPos; EulerAngles = worldEuler; }
        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    internal void DetachFromParentSilently()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
