using System.Globalization;

/// <summary>
/// The text form of the free-reward start times exchanged with the game server: ISO 8601 round-trip
/// ("o") in UTC, e.g. "2026-01-01T10:00:00.0000000Z", written and read with the invariant culture. The
/// stand-in server writes the same form.
/// </summary>
public static class RewardTimes
{
    public const string Format = "o";

    public static string Write(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>The UTC time of a start text; a text without a zone is taken as UTC.</summary>
    public static bool TryRead(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
