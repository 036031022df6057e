using System.Globalization;

namespace Gravelmoor.Data;

/// <summary>
/// The name of a battle definition: base name, ":" and the level in decimal. Formatted with the
/// invariant culture so a negative level always reads "-", whatever the device culture.
/// </summary>
public static class PerLevelName
{
    public static string Make(string name, int level) =>
        name + ":" + level.ToString(CultureInfo.InvariantCulture);
}
