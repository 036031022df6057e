using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The shared life flag of the objects made by one load of a content bundle.</summary>
internal sealed class AssetLife
{
    private volatile bool _alive = true;

    public bool Alive => _alive;

    public void Kill() => _alive = false;
}

/// <summary>
/// Ties loaded objects to the load that made them, so they test as absent once it is released.
/// Engine objects carry their owner themselves (and so answer <see cref="EngineObjectExtensions.IsAlive"/>);
/// plain data objects are looked up in a weak table.
/// </summary>
internal static class AssetOwnership
{
    private static readonly ConditionalWeakTable<object, AssetLife> Owners = [];

    public static void Track(object value, AssetLife life)
    {
        if (value is EngineObject engineObject)
        {
            engineObject.Owner = life;
        }
        else if (!value.GetType().IsValueType && value is not string)
        {
            Owners.AddOrUpdate(value, life);
        }
    }

    /// <summary>True for an object some load made (an asset: shared by copies, never deep-copied).</summary>
    public static bool IsLoaded(object value) =>
        value is EngineObject { Owner: not null } || Owners.TryGetValue(value, out _);

    /// <summary>False for null, a destroyed engine object, or an object of a released load; true otherwise.</summary>
    public static bool IsAlive(object? value) => value switch
    {
        null => false,
        EngineObject engineObject => engineObject.IsAlive(),
        _ => !Owners.TryGetValue(value, out AssetLife? life) || life.Alive,
    };
}
