/*
 * Passes the invariant culture to each conversion, so 1.5 is written and read with a point even
 * where the machine's culture uses a comma.
 */
using System.Globalization;

namespace Platform.Services;

/// <summary>Number formatting and parsing with the invariant culture, so output never depends on the machine.</summary>
public static class Invariant
{
    public static CultureInfo Culture => CultureInfo.InvariantCulture;

    public static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Str(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Str(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Str(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null format gives the type's default form; 3.14159 with "F2" gives "3.14".
    /// </summary>
    public static string Str(IFormattable value, string? format) => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Thousands separators are not allowed, so "1,5" throws instead of being read as 15; "1e3"
    /// gives 1000.
    /// </summary>
    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null, malformed or out-of-range text returns false with value 0, so check the result, not
    /// the value.
    /// </summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
