namespace Platform;

/// <summary>
/// A host's finished reference maps of template copies, kept for the next copies, so that a copy made
/// per event does not grow two new dictionaries. A copy's own set-up may copy again, so each copy takes
/// a map of its own; one that held many entries is let go rather than cleared each time.
/// </summary>
internal sealed class ReferenceMapPool
{
    private const int KeptMapEntries = 256;
    private readonly Stack<Dictionary<object, object>> _maps = new();

    public Dictionary<object, object> Rent()
    {
        lock (_maps)
        {
            if (_maps.Count > 0)
            {
                return _maps.Pop();
            }
        }
        return NewMap();
    }

    public void Return(Dictionary<object, object> map)
    {
        if (map.Count > KeptMapEntries)
        {
            return;
        }
        map.Clear();
        lock (_maps)
        {
            _maps.Push(map);
        }
    }

    public static Dictionary<object, object> NewMap() => new(ReferenceEqualityComparer.Instance);
}
