using System.Reflection;
using Engine.Scene;
using Engine.Services;

namespace fluidsim.Platform;

/// <summary>
/// Messages from the platform side to the app: a method name and one text argument, delivered on the
/// main thread to a public method of that name taking one string, on the named scene object's
/// components. A message nobody can take is one warning line and is otherwise dropped.
/// </summary>
public static class PlatformMessages
{
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Delivers the message now; call it on the main thread. False when nobody took it.</summary>
    public static bool Send(string objectName, string method, string argument)
    {
        var target = World.Find(objectName);
        if (target == null)
        {
            Log.Warning($"Platform message {method}(\"{argument}\"): there is no object {objectName}.");
            return false;
        }
        foreach (var component in target.Components)
        {
            var m = Find(component.GetType(), method);
            if (m == null) continue;
            try { m.Invoke(component, [argument]); }
            catch (TargetInvocationException e) when (!World.RethrowExceptions)
            {
                Log.Error($"Platform message {method}(\"{argument}\") failed in {component.GetType().Name}: {e.InnerException ?? e}");
            }
            return true;
        }
        Log.Warning($"Platform message {method}(\"{argument}\"): {objectName} has no method {method}(string).");
        return false;
    }

    static MethodInfo? Find(Type type, string method)
    {
        if (Methods.TryGetValue((type, method), out var m)) return m;
        m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (m != null && m.ReturnType != typeof(void)) m = null;
        Methods[(type, method)] = m;
        return m;
    }
}
