using Engine.Services;

namespace Engine.Scene;

/// <summary>
/// Base of the app's managers: one live component of type <typeparamref name="T"/>, found in the
/// scene or created on first access through <see cref="Instance"/>.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? _instance;

    /// <summary>Told when the instance's component is enabled or disabled, with the type <typeparamref name="T"/>.</summary>
    public static event Action<bool, Type>? onActivated;

    /// <summary>The same notification without the type.</summary>
    public static event Action<bool>? OnActivated;

    /// <summary>
    /// The instance. On first access: the first active component of the type in the scene (two or more
    /// active ones are a configuration error), or else the component on the active object named after the
    /// full type name (also with "(Clone)"), added there if missing, or else a new object of that name.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (Cached != null) return _instance!;

            _instance = World.FindFirst<T>();
            if (_instance != null)
            {
                var all = World.FindAll<T>();
                if (all.Count >= 2)
                {
                    string shortName = typeof(T).Name;
                    Log.Error("Singleton: there are " + all.Count + " of " + shortName);
                    throw new InvalidOperationException("Too many (" + all.Count + ") prefab singletons of type: " + shortName);
                }
                return _instance;
            }

            string fullName = typeof(T).FullName ?? typeof(T).Name;
            var host = World.Find(fullName) ?? World.Find(fullName + "(Clone)") ?? new SceneObject(fullName);
            _instance = host.GetComponent<T>() ?? host.AddComponent<T>();
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>Whether an instance is cached; never searches or creates.</summary>
    public static bool IsAwake => Cached != null;

    // A destroyed component counts as no instance, so that a cache left over from an unloaded
    // scene (or a finished test) is never handed out.
    static T? Cached
    {
        get
        {
            if (_instance != null && _instance.IsDestroyed) _instance = null;
            return _instance;
        }
    }

    /// <summary>Takes the instance (creating it if needed), activates its object and, given a parent, moves it there keeping its world position.</summary>
    public static T Activate(Transform? parent = null)
    {
        var instance = Instance;
        instance.SceneObject.SetActive(true);
        if (parent != null) instance.Transform.SetParent(parent, keepWorldPosition: true);
        return instance;
    }

    /// <summary>Moves this object under the active object of that name, created at the root if there is none.</summary>
    public void SetParent(string? parentGOName)
    {
        if (string.IsNullOrEmpty(parentGOName)) return;
        var parent = World.Find(parentGOName) ?? new SceneObject(parentGOName);
        Transform.SetParent(parent.Transform, keepWorldPosition: false);
    }

    public void CloseWindowAndDestroy() => World.Destroy(SceneObject);

    protected internal override void OnEnable() => Notify(true);

    protected internal override void OnDisable() => Notify(false);

    static void Notify(bool enable)
    {
        onActivated?.Invoke(enable, typeof(T));
        OnActivated?.Invoke(enable);
    }

    protected internal override void OnApplicationQuit() => _instance = null;
}
