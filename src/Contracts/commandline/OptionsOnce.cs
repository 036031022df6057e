namespace Gravelmoor.CommandLine;

/// <summary>The rule every program's command line keeps: each option at most once, so no value silently wins over another.</summary>
public static class OptionsOnce
{
    /// <summary>The refusal of the first option named twice in <paramref name="options"/> (the option words as given, in order), or null.</summary>
    public static string? Fault(IEnumerable<string> options)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string option in options)
        {
            if (!seen.Add(option))
            {
                return option + " is given more than once; give each option once.";
            }
        }

        return null;
    }
}
