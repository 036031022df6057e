namespace Gravelmoor.Data;

/// <summary>
/// What every registry does with its one ordered list: exact, ordinal, first-match lookups by
/// name, and base adds that skip an object already listed (by identity, never by name).
/// </summary>
internal static class NamedList
{
    public static int IndexOf<T>(List<T> list, string? name, Func<T, string?> nameOf)
    {
        if (name == null)
            return -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(nameOf(list[i]), name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public static T? First<T>(List<T> list, string? name, Func<T, string?> nameOf) where T : class
    {
        int index = IndexOf(list, name, nameOf);
        return index < 0 ? null : list[index];
    }

    /// <summary>Appends <paramref name="item"/> unless that very object is listed already; null is ignored.</summary>
    public static void AddOnce<T>(List<T> list, T? item) where T : class
    {
        if (item == null)
            return;
        foreach (var listed in list)
        {
            if (ReferenceEquals(listed, item))
                return;
        }
        list.Add(item);
    }
}
