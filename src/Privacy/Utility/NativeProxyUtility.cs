using Veyra;

namespace Lumora.Utility;

/// <summary>
/// Named scene objects that native code sends messages to. They live under one persistent parent
/// ("NativeProxyParent") so scene loads do not take them away while a native answer is pending.
/// </summary>
public static class NativeProxyUtility
{
    public const string ParentObjectName = "NativeProxyParent";

    /// <summary>The <typeparamref name="T"/> on the object named <paramref name="name"/>, created (object and component) when missing.</summary>
    public static T GetOrAddNativeProxy<T>(string name) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var target = FindProxyObject(name);
        if (target is null)
        {
            target = new SceneObject(name);
            target.Transform.SetParent(GetParent().Transform, false);
        }
        return target.GetComponent<T>() ?? target.AddComponent<T>();
    }

    /// <summary>Removes the object named <paramref name="name"/> when it carries a <typeparamref name="T"/>.</summary>
    public static void RemoveNativeProxy<T>(string name) where T : Component
    {
        var target = FindProxyObject(name);
        if (target?.GetComponent<T>() is null) return;
        EngineObject.DestroyImmediate(target!);
    }

    private static SceneObject? FindProxyObject(string name)
    {
        var parent = FindParent();
        var child = parent?.Transform.Find(name)?.SceneObject;
        return child is { IsDestroyed: false } ? child : null;
    }

    private static SceneObject? FindParent()
    {
        var parent = SceneObject.Find(ParentObjectName);
        return parent is { IsDestroyed: false } ? parent : null;
    }

    private static SceneObject GetParent()
    {
        if (FindParent() is { } existing) return existing;
        var parent = new SceneObject(ParentObjectName);
        SceneObject.KeepAcrossLoads(parent);
        return parent;
    }
}
