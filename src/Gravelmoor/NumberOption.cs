using System.CommandLine;
using System.Globalization;

namespace Gravelmoor.App;

/// <summary>
/// Number options of every command, read one way: the invariant culture only ("0,5" and "1,000" are
/// refused, never read as 5 or 1000), and the range checked at parse time, so a bad value ends the
/// command before any work with one line naming the option, the text and what is needed.
/// </summary>
public static class NumberOption
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Int(string name, string description, int defaultValue, int min, int max, string what) =>
        Make(name, description, defaultValue, v => v >= min && v <= max, Range(min, max, what),
            (string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v));

    /// <summary>A whole number from 0 to <see cref="uint.MaxValue"/> (seeds).</summary>
    public static Option<uint> UInt(string name, string description, uint defaultValue) =>
        Make(name, description, defaultValue, _ => true, $"a whole number from 0 to {uint.MaxValue} is needed.",
            (string s, out uint v) => uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v));

    /// <summary>A number with '.' as the decimal point that <paramref name="valid"/> accepts; <paramref name="needs"/> says which.</summary>
    public static Option<float> Float(string name, string description, float defaultValue, Func<float, bool> valid, string needs) =>
        Make(name, description, defaultValue, valid, needs,
            (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v));

    /// <summary>The rule of a whole number in [min, max], as a refusal says it ("a wave number of 1 or more is needed.").</summary>
    public static string Range(int min, int max, string what) =>
        what + (max == int.MaxValue ? $" of {min} or more" : $" from {min} to {max}") + " is needed.";

    private delegate bool Reader<T>(string text, out T value);

    private static Option<T> Make<T>(string name, string description, T defaultValue, Func<T, bool> valid, string needs, Reader<T> read)
        where T : struct => new(name)
        {
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result =>
            {
                string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (!read(text, out T value) || !valid(value))
                {
                    result.AddError($"{name} \"{text}\": {needs}");
                }

                return value;
            },
        };
}
