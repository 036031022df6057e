namespace Platform;

/// <summary>
/// The stored instance of a per-scene singleton (a manager that sits on an object of the scene
/// and is reached through a static accessor). The instance lives on the current host and counts
/// only while it is alive and in that host's active scene, so a destroyed or unloaded manager is
/// never handed out and two hosts never see each other's.
/// </summary>
public static class SceneSingleton
{
    /// <summary>The current host's stored instance of T, or null when none is stored or it has gone.</summary>
    public static T? Get<T>() where T : Component
    {
        Host host = Host.RequireCurrent();
        Slot<T>? slot = host.Systems.Get<Slot<T>>();
        T? value = slot?.Value;
        if (value is null)
        {
            return null;
        }

        if (!value.IsAlive() || !ReferenceEquals(value.SceneObject.Scene, host.ActiveScene))
        {
            slot!.Value = null;
            return null;
        }

        return value;
    }

    /// <summary>The stored instance, or else the first one found in the active scene (then stored).</summary>
    public static T? GetOrFind<T>(bool includeInactive = false) where T : Component
    {
        T? value = Get<T>();
        if (value is null)
        {
            value = Host.RequireCurrent().ActiveScene.FindComponent<T>(includeInactive);
            if (value is not null)
            {
                Set(value);
            }
        }

        return value;
    }

    /// <summary>
    /// The stored instance; else (when findInScene) one already in the active scene; else a new scene
    /// object named objectName carrying a new one, whose creation step runs at once. The result is stored.
    /// </summary>
    public static T GetOrCreate<T>(string objectName, bool findInScene = false) where T : Component, new()
    {
        T? value = findInScene ? GetOrFind<T>() : Get<T>();
        if (value is null)
        {
            value = new SceneObject(objectName).AddComponent<T>();
            Set(value);
        }

        return value;
    }

    /// <summary>Stores (or with null forgets) the current host's instance of T.</summary>
    public static void Set<T>(T? value) where T : Component =>
        Host.RequireCurrent().Systems.GetOrCreate(_ => new Slot<T>()).Value = value;

    private sealed class Slot<T> where T : Component
    {
        public T? Value;
    }
}
