using System.Collections;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle hooks in this order:
/// <c>Awake</c> (when created, even if disabled), <c>OnEnable</c>, <c>Start</c> (before the first
/// <c>Update</c>), <c>Update</c> and <c>LateUpdate</c> every frame, <c>OnDisable</c>, <c>OnDestroy</c>;
/// <c>OnApplicationQuit</c> when the app quits.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableNotified;
    internal bool DestroyPending;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part in the frame. Disabling calls <c>OnDisable</c>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- routines ----

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first wait at once, then resumes it from the frame loop.
    /// Starting a routine object that was stopped earlier continues it where it stopped.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(this, routine);
        Routines.Start(c);
        return c;
    }

    /// <summary>Stops the routine started on this component from this routine object; it keeps its place.</summary>
    public void StopCoroutine(IEnumerator routine) => Routines.Stop(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = FindMethod(GetType(), methodName);
        if (method == null)
        {
            Services.Log.Warning($"Invoke: {GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }
        DelayedCalls.Schedule(this, methodName, method, seconds);
    }

    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    static MethodInfo? FindMethod(Type? type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (; type != null; type = type.BaseType)
        {
            var m = type.GetMethod(name, flags, binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m != null) return m;
        }
        return null;
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
