/*
 * Checks that the template loader holds its limits on size, depth and numeric range, and that it
 * rejects a file past them with an error naming the limit or the field. Small JSON texts are built
 * in code and passed to a fresh loader that knows one component, Stat. Nested makes files whose
 * object count grows as a power of the repeat count, and CountObjects measures what was really
 * built. The last test covers the other side: extreme values that still fit must load unchanged.
 */
using System.Text;
using Platform.Templates;

namespace Platform.Tests.Templates;

public class TemplateHardeningTests
{
    public enum Grade
    {
        None,
        Rare,
    }

    /// <summary>
    /// The field types cover the separate numeric conversions: int, float, double, an enum given as
    /// a number, and a vector whose parts are floats.
    /// </summary>
    public sealed class Stat : Behaviour
    {
        public int Level;
        public float Speed;
        public double Range;
        public Grade Grade;
        public Vector2 Size;
    }

    /// <summary>
    /// With null limits the loader falls back to TemplateLimits.Default, which the first test
    /// relies on. No asset resolver is needed, since these files name no assets.
    /// </summary>
    private static TemplateLoader Loader(TemplateLimits? limits = null)
    {
        var registry = new ComponentRegistry();
        registry.Register<Stat>();
        return new TemplateLoader(registry, null, limits);
    }

    /// <summary>A scene whose shared templates repeat inside each other, levels deep.</summary>
    private static string Nested(int levels, int repeat)
    {
        // Nested(2, 3) gives a template L0 holding three uses of L1, and a root list holding three
        // uses of L0: 3 + 9 = 12 objects.
        var json = new StringBuilder("{ \"templates\": {");
        for (int level = 0; level < levels; level++)
        {
            json.Append(level > 0 ? ", " : "").Append("\"L").Append(level).Append("\": { \"name\": \"L").Append(level).Append("_{n}\"");
            // The deepest level gets no children, which ends the chain; a use of a level that was
            // not written would be a different fault.
            if (level + 1 < levels)
            {
                json.Append(", \"children\": [ { \"use\": \"L").Append(level + 1).Append("\", \"repeat\": ").Append(repeat).Append(" } ]");
            }

            json.Append(" }");
        }

        return json.Append(" }, \"roots\": [ { \"use\": \"L0\", \"repeat\": ").Append(repeat).Append(" } ] }").ToString();
    }

    /// <summary>
    /// Counts each object plus its whole subtree, so an empty list gives 0 and a leaf gives 1.
    /// </summary>
    private static int CountObjects(IEnumerable<SceneObject> roots) =>
        roots.Sum(r => 1 + CountObjects(Enumerable.Range(0, r.ChildCount).Select(r.GetChild)));

    [Fact]
    public void Expansion_is_bounded_in_objects_and_depth_and_past_a_bound_the_file_is_rejected_naming_it()
    {
        // 40 + 40² + 40³ = 65,640 objects from a few hundred bytes: past the default bound.
        var e = Assert.Throws<TemplateException>(() => Loader().LoadScene(Nested(3, 40), "nested.scene.json"));
        // A single error is expected: expansion must stop at the bound, not report each further
        // object.
        TemplateError error = Assert.Single(e.Errors);
        Assert.Contains("MaxObjects", error.Message, StringComparison.Ordinal);
        Assert.Contains(TemplateLimits.Default.MaxObjects.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message, StringComparison.Ordinal);

        // A file that would never finish is refused as quickly.
        Assert.Throws<TemplateException>(() => Loader().LoadScene(Nested(6, 1000), "bomb.scene.json"));

        // The bound is a setting: exactly at it loads, one past it does not.
        Assert.Equal(12, CountObjects(Loader(new TemplateLimits { MaxObjects = 12 }).LoadScene(Nested(2, 3), "ok.scene.json")));
        e = Assert.Throws<TemplateException>(() => Loader(new TemplateLimits { MaxObjects = 11 }).LoadScene(Nested(2, 3), "over.scene.json"));
        Assert.Contains("MaxObjects (11)", Assert.Single(e.Errors).Message, StringComparison.Ordinal);

        // Nested(4, 1) is a straight chain of four objects. It loads at MaxDepth 3 and fails at 2,
        // so the root counts as depth 0.
        e = Assert.Throws<TemplateException>(() => Loader(new TemplateLimits { MaxDepth = 2 }).LoadScene(Nested(4, 1), "deep.scene.json"));
        Assert.Contains("MaxDepth (2)", e.Errors[0].Message, StringComparison.Ordinal);
        Assert.Single(Loader(new TemplateLimits { MaxDepth = 3 }).LoadScene(Nested(4, 1), "deep.scene.json"));
    }

    /// <summary>
    /// Each value lies just outside one conversion. 4294967296 is 2^32, which would turn into 0, a
    /// valid Grade, if cut to 32 bits. 1e39 is past float's limit of about 3.4e38 yet fits a
    /// double, so it must be checked after narrowing. The long digit string is past double's limit
    /// of about 1.8e308. In a vector, one bad part faults the whole field.
    /// </summary>
    [Theory]
    [InlineData("\"Level\": 99999999999999999999", "Stat.Level", "out of range")]
    [InlineData("\"Level\": -99999999999999999999", "Stat.Level", "out of range")]
    [InlineData("\"Grade\": 99999999999999999999", "Stat.Grade", "Grade")]
    [InlineData("\"Grade\": 4294967296", "Stat.Grade", "Grade")]
    [InlineData("\"Speed\": 1e39", "Stat.Speed", "out of range")]
    [InlineData("\"Speed\": 1000000000000000000000000000000000000000", "Stat.Speed", "out of range")]
    [InlineData("\"Range\": 1" + "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000" +
        "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000" +
        "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000" +
        "0000000000000000000000000000000000000000", "Stat.Range", "out of range")]
    [InlineData("\"Size\": [1e39, 0]", "Stat.Size", "Vector2")]
    public void Out_of_range_numbers_reject_the_file_naming_the_field(string field, string label, string hint)
    {
        string json = "{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Stat\", \"fields\": { " + field + " } } ] } }";
        var e = Assert.Throws<TemplateException>(() => Loader().LoadTemplate(json, "n.template.json"));
        TemplateError error = Assert.Single(e.Errors);
        Assert.Equal(("/A", label), (error.ObjectPath, error.Field));
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two values do not fit a 64-bit integer, and 1e300 is a finite double but no usable
    /// count; each must become a reported fault on "repeat", not an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("99999999999999999999")]
    [InlineData("-99999999999999999999")]
    [InlineData("1e300")]
    public void An_out_of_range_repeat_rejects_the_file(string repeat)
    {
        string json = "{ \"templates\": { \"T\": { \"name\": \"T\" } }, \"roots\": [ { \"use\": \"T\", \"repeat\": " + repeat + " } ] }";
        var e = Assert.Throws<TemplateException>(() => Loader().LoadScene(json, "r.scene.json"));
        Assert.Equal("repeat", Assert.Single(e.Errors).Field);
    }

    [Fact]
    public void Numbers_that_fit_are_accepted_whatever_their_written_form()
    {
        // Speed is written as a 30-digit integer, too big for a long but well within a float, so
        // the target field decides what fits, not the way the number is written.
        const string json = """
        { "root": { "name": "A", "components": [ { "type": "Stat", "fields": {
            "Level": -2147483648, "Speed": 100000000000000000000000000000, "Range": 1e300, "Grade": 1, "Size": [1e30, -1e30] } } ] } }
        """;
        Stat stat = Loader().LoadTemplate(json, "fit.template.json").GetComponent<Stat>()!;
        Assert.Equal((int.MinValue, 1e29f, 1e300, Grade.Rare), (stat.Level, stat.Speed, stat.Range, stat.Grade));
        Assert.Equal(new Vector2(1e30f, -1e30f), stat.Size);
    }
}
