using Engine.Scene;
using Engine.Services;

namespace fluidsim;

/// <summary>
/// Component base for managers that exist once: the instance is found in the scene or created on
/// first access through <see cref="Instance"/>. A destroyed instance counts as none.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? _instance;

    /// <summary>Told when the instance's component is enabled or disabled, with the type.</summary>
    public static event Action<bool, Type>? onActivated;

    /// <summary>Told when the instance's component is enabled or disabled.</summary>
    public static event Action<bool>? OnActivated;

    static bool Cached => _instance != null && !_instance.IsDestroyed;

    /// <summary>True when an instance is cached; never searches or creates.</summary>
    public static bool IsAwake => Cached;

    public static T Instance
    {
        get
        {
            if (Cached) return _instance!;
            var found = World.FindFirst<T>();
            if (found != null)
            {
                _instance = found;
                int count = World.FindAll<T>().Count;
                if (count >= 2)
                {
                    string name = typeof(T).Name;
                    Log.Error("Singleton: there are " + count + " of " + name);
                    throw new InvalidOperationException("Too many (" + count + ") prefab singletons of type: " + name);
                }
                return found;
            }
            string fullName = typeof(T).FullName ?? typeof(T).Name;
            var host = World.Find(fullName) ?? World.Find(fullName + "(Clone)") ?? new SceneObject(fullName);
            _instance = host.GetComponent<T>() ?? host.AddComponent<T>();
            return _instance;
        }
        set => _instance = value;
    }

    protected override void OnEnable()
    {
        onActivated?.Invoke(true, typeof(T));
        OnActivated?.Invoke(true);
    }

    protected override void OnDisable()
    {
        onActivated?.Invoke(false, typeof(T));
        OnActivated?.Invoke(false);
    }

    protected override void OnApplicationQuit() => _instance = null;
}
