using Platform;

/// <summary>
/// The stored instance of a per-scene service (popup service, packet client) on the current host. The
/// instance counts only while it is alive: a scene change destroys it, and the next call finds or makes
/// the new scene's own.
/// </summary>
internal static class SceneInstance
{
    private sealed class Store
    {
        public readonly Dictionary<Type, Component> Items = new();
    }

    /// <summary>
    /// The live stored instance; else (when <paramref name="findInScene"/>) one already in the scene; else a
    /// new scene object named <paramref name="objectName"/> carrying a new one, whose creation step runs at once.
    /// </summary>
    public static T Get<T>(string objectName, bool findInScene)
        where T : Component, new()
    {
        Host host = Host.RequireCurrent();
        Store store = host.Systems.GetOrCreate(_ => new Store());
        if (store.Items.TryGetValue(typeof(T), out Component? kept) && kept.IsAlive())
        {
            return (T)kept;
        }

        T? instance = findInScene ? SceneObject.FindComponent<T>(host: host) : null;
        instance ??= new SceneObject(objectName).AddComponent<T>();
        store.Items[typeof(T)] = instance;
        return instance;
    }
}
