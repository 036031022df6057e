namespace ContentTool;

/// <summary>
/// The rule for the names that become paths. A bundle name is one file name of ASCII letters, digits,
/// '-' and '_' (no separator, no '.', so no "..", rooted or drive path; the game also takes a bundle's
/// name as the part of its file name before the first '.'), folded to lower case for its file. An
/// application version is a dotted number ("1.0.0"). The builder refuses a source whose bundle name
/// breaks the rule, the command line refuses such a version, and the layouts write neither, so nothing
/// lands outside the output folder.
/// </summary>
public static class BundleNames
{
    public static bool IsName(string? name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static bool IsVersion(string? version) =>
        !string.IsNullOrEmpty(version) && version.Split('.').All(part => part.Length > 0 && part.All(char.IsAsciiDigit));

    /// <summary>Why a bundle name breaks the rule, or null when it keeps it.</summary>
    public static string? NameFault(string kind, string name) => IsName(name) ? null
        : $"the bundle name \"{name}\" ({kind}) is not one file name of letters, digits, '-' and '_'.";

    /// <summary>Why an application version breaks the rule, or null when it keeps it.</summary>
    public static string? VersionFault(string version) => IsVersion(version) ? null
        : $"the application version \"{version}\" is not a dotted number such as {PackLayout.DefaultVersion}.";
}
