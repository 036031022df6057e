using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Platform.Json;

/// <summary>Why a JSON value did not convert to a scalar member type.</summary>
internal enum ValueFault
{
    None,

    /// <summary>The value is not of a kind the type takes (a string for an int, an object for a bool).</summary>
    WrongKind,

    /// <summary>A number with a fraction for an integral type.</summary>
    NotWhole,

    /// <summary>A number outside the type's range.</summary>
    OutOfRange,
}

/// <summary>
/// The one converter of JSON scalars to member types, for the record mapper, the document nodes and the
/// template loader. Strict reading (templates) takes each type from its own JSON kind only; lenient reading
/// (records written by other programs) also takes numbers and booleans as text and whole floats as integers.
/// No conversion throws: every failure is a <see cref="ValueFault"/> for the caller to report its own way.
/// </summary>
internal static class JsonValues
{
    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    public static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>An integer of the given integral type, range-checked.</summary>
    public static ValueFault ToInteger(JToken token, Type type, bool lenient, out object? value)
    {
        value = null;
        decimal number;
        switch (token.Type)
        {
            case JTokenType.Integer:
                // The parser gives a BigInteger past the range of long (ulong's upper half among them).
                object raw = ((JValue)token).Value!;
                if (raw is BigInteger big)
                {
                    if (BigInteger.Abs(big) > MaxDecimal)
                    {
                        return ValueFault.OutOfRange;
                    }

                    number = (decimal)big;
                }
                else
                {
                    number = Convert.ToDecimal(raw, CultureInfo.InvariantCulture);
                }

                break;
            case JTokenType.Float when lenient:
                double d = (double)token;
                if (double.IsNaN(d) || double.IsInfinity(d) || d != Math.Floor(d) || Math.Abs(d) > 1e28)
                {
                    return ValueFault.WrongKind;
                }

                number = (decimal)d;
                break;
            case JTokenType.Float:
                return ValueFault.NotWhole;
            case JTokenType.String when lenient:
                if (!decimal.TryParse(((string)token!).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
                {
                    return ValueFault.WrongKind;
                }

                break;
            default:
                return ValueFault.WrongKind;
        }

        try
        {
            value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return ValueFault.None;
        }
        catch (OverflowException)
        {
            return ValueFault.OutOfRange;
        }
    }

    /// <summary>A float, double or decimal.</summary>
    public static ValueFault ToFloating(JToken token, Type type, bool lenient, out object? value)
    {
        value = null;
        switch (token.Type)
        {
            case JTokenType.Integer or JTokenType.Float:
                object raw = ((JValue)token).Value!;
                if (raw is BigInteger big)
                {
                    if (type == typeof(decimal))
                    {
                        return BigInteger.Abs(big) > MaxDecimal ? ValueFault.OutOfRange : Store((decimal)big, out value);
                    }

                    // Parsed from its digits for correct rounding; past double's range that is an infinity, which Narrow refuses.
                    double rounded = double.Parse(big.ToString(CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                    return Narrow(rounded, type, finiteSource: true, out value);
                }

                if (type == typeof(decimal) && raw is not double)
                {
                    return Store(Convert.ToDecimal(raw, CultureInfo.InvariantCulture), out value);
                }

                return Narrow(Convert.ToDouble(raw, CultureInfo.InvariantCulture), type, finiteSource: true, out value);
            case JTokenType.String when lenient:
                string text = ((string)token!).Trim();
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed))
                {
                    return ValueFault.WrongKind;
                }

                bool named = text.Contains("Infinity", StringComparison.Ordinal) || text.Contains("NaN", StringComparison.Ordinal);
                return Narrow(parsed, type, finiteSource: !named, out value);
            default:
                return ValueFault.WrongKind;
        }
    }

    private static readonly BigInteger MaxDecimal = new(decimal.MaxValue);

    private static ValueFault Store(decimal number, out object? value)
    {
        value = number;
        return ValueFault.None;
    }

    /// <summary>
    /// A double as the member's type. A number written with digits that does not fit is out of range; the
    /// texts "NaN" and "Infinity" (as the writer gives them) stay what they say in a float or double.
    /// </summary>
    private static ValueFault Narrow(double number, Type type, bool finiteSource, out object? value)
    {
        value = null;
        if (type == typeof(decimal))
        {
            if (!double.IsFinite(number) || Math.Abs(number) >= 7.9e28)
            {
                return ValueFault.OutOfRange;
            }

            return Store((decimal)number, out value);
        }

        bool wasFinite = double.IsFinite(number);
        if (finiteSource && !wasFinite)
        {
            return ValueFault.OutOfRange;
        }

        if (type == typeof(float))
        {
            float narrow = (float)number;
            if (wasFinite && !float.IsFinite(narrow))
            {
                return ValueFault.OutOfRange;
            }

            value = narrow;
            return ValueFault.None;
        }

        value = number;
        return ValueFault.None;
    }

    /// <summary>A float for vectors and colours: any JSON number.</summary>
    public static bool TryFloat(JToken token, out float value)
    {
        bool ok = ToFloating(token, typeof(float), lenient: false, out object? number) == ValueFault.None;
        value = ok ? (float)number! : 0f;
        return ok;
    }

    /// <summary>true or false; lenient reading also takes a number (non-zero is true) and the texts "true"/"false".</summary>
    public static bool TryBoolean(JToken token, bool lenient, out bool value)
    {
        value = false;
        switch (token.Type)
        {
            case JTokenType.Boolean:
                value = (bool)token;
                return true;
            case JTokenType.Integer when lenient:
                value = ((JValue)token).Value is BigInteger big ? !big.IsZero : (long)token != 0;
                return true;
            case JTokenType.String when lenient:
                string text = (string)token!;
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
                {
                    value = true;
                    return true;
                }

                return string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);
            default:
                return false;
        }
    }

    /// <summary>Numbers of an array, or of an object with x, y, z, w members (nothing else).</summary>
    public static bool TryFloats(JToken t, out float[] values)
    {
        values = Array.Empty<float>();
        if (t is JArray arr)
        {
            var list = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                if (!TryFloat(arr[i], out list[i]))
                {
                    return false;
                }
            }

            values = list;
            return true;
        }

        if (t is JObject o)
        {
            var list = new List<float>();
            foreach (string key in new[] { "x", "y", "z", "w" })
            {
                if (o[key] is { } v)
                {
                    if (!TryFloat(v, out float f))
                    {
                        return false;
                    }

                    list.Add(f);
                }
            }

            if (list.Count != o.Count)
            {
                return false;
            }

            values = list.ToArray();
            return true;
        }

        return false;
    }

    /// <summary>The engine's vector, rotation, colour and rect types, written as arrays of numbers.</summary>
    public static bool IsGeometry(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect);

    public static bool TryGeometry(JToken t, Type type, out object? value)
    {
        bool ok;
        (ok, value) = type switch
        {
            _ when type == typeof(Vector2) => (TryVector2(t, out Vector2 v2), v2),
            _ when type == typeof(Vector3) => (TryVector3(t, out Vector3 v3), v3),
            _ when type == typeof(Quaternion) => (TryRotation(t, out Quaternion q), q),
            _ when type == typeof(Color) => (TryColor(t, out Color c), c),
            _ when type == typeof(Rect) => (TryRect(t, out Rect r), (object?)r),
            _ => (false, null),
        };
        if (!ok)
        {
            value = null;
        }

        return ok;
    }

    public static bool TryVector2(JToken t, out Vector2 v)
    {
        v = default;
        if (!TryFloats(t, out float[] f) || f.Length != 2)
        {
            return false;
        }

        v = new Vector2(f[0], f[1]);
        return true;
    }

    /// <summary>[x, y] or [x, y, z].</summary>
    public static bool TryVector3(JToken t, out Vector3 v)
    {
        v = default;
        if (!TryFloats(t, out float[] f) || f.Length is < 2 or > 3)
        {
            return false;
        }

        v = new Vector3(f[0], f[1], f.Length == 3 ? f[2] : 0f);
        return true;
    }

    /// <summary>Euler degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
    public static bool TryRotation(JToken t, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!TryFloats(t, out float[] f))
        {
            return false;
        }

        if (f.Length == 3)
        {
            q = Quaternion.Euler(f[0], f[1], f[2]);
            return true;
        }

        if (f.Length == 4)
        {
            q = new Quaternion(f[0], f[1], f[2], f[3]);
            return true;
        }

        return false;
    }

    /// <summary>"#RRGGBB[AA]" or [r, g, b] / [r, g, b, a].</summary>
    public static bool TryColor(JToken t, out Color c)
    {
        c = default;
        if (t.Type == JTokenType.String)
        {
            return Color.TryParseHex((string)t!, out c);
        }

        if (!TryFloats(t, out float[] f) || f.Length is < 3 or > 4)
        {
            return false;
        }

        c = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    /// <summary>[x, y, width, height].</summary>
    public static bool TryRect(JToken t, out Rect r)
    {
        r = default;
        if (!TryFloats(t, out float[] f) || f.Length != 4)
        {
            return false;
        }

        r = new Rect(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>The value as compact JSON, cut to 40 characters, for messages.</summary>
    public static string Short(JToken t, string ellipsis = "…")
    {
        string s = t.ToString(Newtonsoft.Json.Formatting.None);
        return s.Length > 40 ? s[..40] + ellipsis : s;
    }
}
