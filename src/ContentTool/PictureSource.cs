/*
 * Parses one picture's JSON into the size, layers, letters, pivot and asset names that
 * PictureRenderer and the pack use. Read creates the object and ReadAll walks the keys, handing
 * layers to ReadLayer and letters to ReadGlyph; small helpers convert single values and add a
 * ContentError when one is wrong. Reading goes on after a fault, so one pass reports as many as it
 * can, and a faulty part keeps its default or is left out. The result is therefore usable as a
 * valid picture only if no errors were added for it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ContentTool;

/// <summary>One shape of a picture: a named shape or SVG path data in a 100 × 100 box (y down), filled and/or outlined.</summary>
public sealed record PictureLayer(SKPath Path, SKColor? Fill, SKColor? Edge, float EdgeWidth);

/// <summary>Letters drawn on a picture with the tool's stroke font.</summary>
public sealed record PictureGlyph(string Text, SKColor Fill, SKColor? Edge, float Height, float Y);

/// <summary>
/// A picture source <c>pictures/&lt;Name&gt;.picture.json</c>: its size, a background shape, emblem layers and
/// letters. Read with every fault collected (the file named), never thrown.
/// </summary>
public sealed class PictureSource
{
    public const string Suffix = ".picture.json";
    public const string Folder = "pictures";
    public const int DefaultSide = 128;
    public const int MinSide = 16;
    public const int MaxSide = 512;

    /// <summary>
    /// These lists only decide which keys are reported as unknown. A new key has to be added here
    /// as well as read below, or sources using it are faulted.
    /// </summary>
    private static readonly string[] Keys = ["size", "background", "emblem", "glyph", "sprites", "materials", "pivot"];
    private static readonly string[] LayerKeys = ["shape", "path", "fill", "edge", "edgeWidth", "scale", "offset", "rotate"];
    private static readonly string[] GlyphKeys = ["text", "fill", "edge", "height", "at"];

    private PictureSource(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }

    public string File { get; }

    /// <summary>
    /// Stays at the default when "size" is missing or refused, so the picture has usable dimensions
    /// even after a fault.
    /// </summary>
    public int Width { get; private set; } = DefaultSide;

    public int Height { get; private set; } = DefaultSide;

    /// <summary>Background first, then the emblem's layers in drawing order.</summary>
    public List<PictureLayer> Layers { get; } = [];

    /// <summary>
    /// Null when the source has no letters, and also when their text, fill or position was refused.
    /// </summary>
    public PictureGlyph? Glyph { get; private set; }

    /// <summary>
    /// The point of the picture placed on a position (a hand's fingertip), as a fraction of its width and height
    /// from the lower-left corner, as sprite pivots are; the centre unless the source names one.
    /// </summary>
    public (float X, float Y) Pivot { get; private set; } = (0.5f, 0.5f);

    /// <summary>Further sprite names that show this picture (besides its own name).</summary>
    public List<string> Sprites { get; } = [];

    /// <summary>Material names whose main texture is this picture (a mesh laid out for it, such as the drag arrow's strip).</summary>
    public List<string> Materials { get; } = [];

    /// <summary>The name of the picture asset in a bundle, shared by the sprites and materials that show it.</summary>
    public string TextureName => Name + ".png";

    /// <summary>
    /// Returns a picture even when faults were added, so the caller must look at the error list to
    /// know whether it is complete.
    /// </summary>
    public static PictureSource Read(string name, string file, JsonObject json, List<ContentError> errors)
    {
        var picture = new PictureSource(name, file);
        picture.ReadAll(json, errors);
        return picture;
    }

    private void ReadAll(JsonObject json, List<ContentError> errors)
    {
        void Fault(string message) => errors.Add(new ContentError(File, message));
        foreach ((string key, _) in json)
        {
            if (Array.IndexOf(Keys, key) < 0)
            {
                Fault($"unknown key \"{key}\" ({string.Join(", ", Keys)}).");
            }
        }

        // A missing key and an explicit JSON null look the same here, and both keep the default
        // size.
        switch (json["size"])
        {
            case null:
                break;
            case JsonArray { Count: 2 } size when Whole(size[0]) is { } w && Whole(size[1]) is { } h:
                // Both limits are inclusive. One side out of range refuses the pair: [128, 600]
                // leaves width and height at their defaults.
                if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                {
                    Fault($"\"size\" {w} x {h} is outside {MinSide}..{MaxSide} pixels a side.");
                }
                else
                {
                    Width = w;
                    Height = h;
                }

                break;
            default:
                Fault("\"size\" must be [width, height] in whole pixels.");
                break;
        }

        // The one required key. It is read before the emblem because Layers is in drawing order
        // and the background must lie beneath.
        if (json["background"] is not JsonObject background)
        {
            Fault("needs a \"background\": {\"shape\", \"fill\"}.");
        }
        else
        {
            ReadLayer(background, "background", errors);
        }

        switch (json["emblem"])
        {
            case null:
                break;
            case JsonObject layer:
                ReadLayer(layer, "emblem", errors);
                break;
            case JsonArray layers:
                for (int i = 0; i < layers.Count; i++)
                {
                    // The index goes into the fault text, such as "emblem[2]: ...", so that a
                    // fault in a long list can be found.
                    string where = "emblem[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    if (layers[i] is JsonObject layer)
                    {
                        ReadLayer(layer, where, errors);
                    }
                    else
                    {
                        Fault(where + " must be an object.");
                    }
                }

                break;
            default:
                Fault("\"emblem\" must be a layer object or a list of them.");
                break;
        }

        if (json["glyph"] is { } glyph)
        {
            ReadGlyph(glyph, errors);
        }

        if (json["pivot"] is { } pivot)
        {
            // Given in the layers' 100 × 100 box, y down.
            if (pivot is JsonArray { Count: 2 } at && Real(at[0]) is { } x && Real(at[1]) is { } y && x is >= 0f and <= 100f && y is >= 0f and <= 100f)
            {
                // Turned over because pivots count from the lower edge: [50, 20] in the box
                // becomes (0.5, 0.8).
                Pivot = (x / 100f, 1f - (y / 100f));
            }
            else
            {
                Fault("\"pivot\" must be [x, y] inside the 100 x 100 box (y down).");
            }
        }

        ReadNames(json, "sprites", Sprites, errors);
        ReadNames(json, "materials", Materials, errors);
    }

    /// <summary>A list of asset names under the key, when present.</summary>
    private void ReadNames(JsonObject json, string key, List<string> names, List<ContentError> errors)
    {
        if (json[key] is not { } value)
        {
            return;
        }

        // All or nothing: one entry that is not a non-empty string refuses the whole list and adds
        // no names. An empty list is accepted.
        if (value is not JsonArray list || list.Any(s => Text(s) is not { Length: > 0 }))
        {
            // Cutting the last letter of the key gives the singular for the message: "sprites"
            // becomes "sprite".
            errors.Add(new ContentError(File, $"\"{key}\" must be a list of {key[..^1]} names."));
        }
        else
        {
            names.AddRange(list.Select(s => Text(s)!));
        }
    }

    /// <summary>
    /// Reads one layer and appends it to Layers if it has an outline and at least one usable
    /// colour. The path belongs to this method until then; once added, it belongs to the layer.
    /// </summary>
    private void ReadLayer(JsonObject json, string where, List<ContentError> errors)
    {
        void Fault(string message) => errors.Add(new ContentError(File, where + ": " + message));
        foreach ((string key, _) in json)
        {
            if (Array.IndexOf(LayerKeys, key) < 0)
            {
                Fault($"unknown key \"{key}\" ({string.Join(", ", LayerKeys)}).");
            }
        }

        SKPath? path = null;
        string? shape = Text(json["shape"]);
        string? data = Text(json["path"]);
        // True when both are given or neither is. A value that is not a string counts as not
        // given, because Text returns null for it.
        if ((shape == null) == (data == null))
        {
            Fault("needs exactly one of \"shape\" (" + string.Join(", ", PictureShapes.Names) + ") and \"path\" (SVG path data).");
        }
        else if (shape != null)
        {
            path = PictureShapes.Make(shape);
            if (path == null)
            {
                Fault($"\"shape\" {shape} is not one of {string.Join(", ", PictureShapes.Names)}.");
            }
        }
        else
        {
            path = SKPath.ParseSvgPathData(data);
            // Data can parse and still hold nothing to draw. Setting the path to null makes the
            // check further down drop the layer.
            if (path == null || path.IsEmpty)
            {
                Fault("\"path\" is not SVG path data that draws anything.");
                path = null;
            }
        }

        SKColor? fill = Colour(json["fill"], where + ".fill", errors);
        SKColor? edge = Colour(json["edge"], where + ".edge", errors);
        // Looks at the JSON and not at the parsed colours: a colour that is present but unreadable
        // was already reported by Colour and should not be called missing too.
        if (json["fill"] == null && json["edge"] == null)
        {
            Fault("needs a \"fill\" or an \"edge\" colour, or it draws nothing.");
        }

        // The numbers are read even when the path or colours have failed, so their faults are
        // reported in the same pass.
        float edgeWidth = Number(json["edgeWidth"], where + ".edgeWidth", 4f, 0.5f, 40f, errors);
        float scale = Number(json["scale"], where + ".scale", 1f, 0.05f, 4f, errors);
        float rotate = Number(json["rotate"], where + ".rotate", 0f, -360f, 360f, errors);
        float dx = 0f;
        float dy = 0f;
        if (json["offset"] is { } offset)
        {
            if (offset is JsonArray { Count: 2 } pair && Real(pair[0]) is { } x && Real(pair[1]) is { } y && Math.Abs(x) <= 100f && Math.Abs(y) <= 100f)
            {
                dx = x;
                dy = y;
            }
            else
            {
                Fault("\"offset\" must be [dx, dy] within -100..100 of the box.");
            }
        }

        // One good colour is enough: with a readable fill and a refused edge the layer is still
        // added, without its edge.
        if (path == null || fill == null && edge == null)
        {
            path?.Dispose();
            return;
        }

        // Scaled and turned about the box's centre, then moved.
        SKMatrix transform = SKMatrix.CreateTranslation(-50f, -50f)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateRotationDegrees(rotate))
            .PostConcat(SKMatrix.CreateTranslation(50f + dx, 50f + dy));
        // Changes the path itself, so the renderer needs no per-layer matrix. With scale 0.5 and
        // offset [20, 0], the point (100, 50) goes to (50, 0) about the centre, then (25, 0), then
        // (95, 50).
        path.Transform(transform);
        // Checked after the transform, for round backgrounds only. A circle at scale 1 with an
        // edge of 4 reaches from -2 to 102 and is reported; at 0.96 it reaches from 0.08 to 99.92
        // and passes. The fault does not drop the layer.
        if (where == "background" && shape is "circle" or "ring" or "drop" && PastTheBox(path, edge == null ? 0f : edgeWidth * scale / 2f) is { } drawn)
        {
            // The picture is its 100 x 100 box: a round outline drawn past it is cut flat at the box's sides.
            Fault(string.Create(CultureInfo.InvariantCulture,
                $"the round {shape} is drawn past the picture's box ({drawn.Left:0.#}, {drawn.Top:0.#} to {drawn.Right:0.#}, {drawn.Bottom:0.#} of 0..100), so it is cut flat there; give it a \"scale\" that keeps its edge inside."));
        }

        // The path is already scaled but a stroke width is not part of it, so the width is scaled
        // here to keep its proportion to the shape.
        Layers.Add(new PictureLayer(path, fill, edge, edgeWidth * scale));
    }

    /// <summary>The extent the path draws, its edge's outer half included, when it runs past the 100 x 100 box; else null.</summary>
    private static SKRect? PastTheBox(SKPath path, float edgeReach)
    {
        // Half a unit of tolerance, so that a shape touching the box's sides is not reported for
        // rounding in the curve's bounds.
        const float Slack = 0.5f;
        // The bounds of the curve itself; plain bounds may include control points that lie outside
        // what is drawn.
        SKRect b = path.TightBounds;
        var drawn = new SKRect(b.Left - edgeReach, b.Top - edgeReach, b.Right + edgeReach, b.Bottom + edgeReach);
        return drawn.Left < -Slack || drawn.Top < -Slack || drawn.Right > 100f + Slack || drawn.Bottom > 100f + Slack ? drawn : null;
    }

    private void ReadGlyph(JsonNode node, List<ContentError> errors)
    {
        void Fault(string message) => errors.Add(new ContentError(File, "glyph: " + message));
        if (node is not JsonObject json)
        {
            Fault("must be an object {\"text\", \"fill\"}.");
            return;
        }

        foreach ((string key, _) in json)
        {
            if (Array.IndexOf(GlyphKeys, key) < 0)
            {
                Fault($"unknown key \"{key}\" ({string.Join(", ", GlyphKeys)}).");
            }
        }

        string? text = Text(json["text"]);
        // A missing or non-string text is null and fails this pattern as well. Setting the text to
        // null keeps the glyph from being made while its other keys are still checked.
        if (text is not { Length: > 0 and <= 4 })
        {
            Fault("\"text\" must be 1 to 4 characters.");
            text = null;
        }
        else if (StrokeFont.Missing(text) is { } missing)
        {
            Fault($"\"text\" holds '{missing}', which the picture font does not draw ({StrokeFont.Characters}).");
            text = null;
        }

        SKColor? fill = Colour(json["fill"], "glyph.fill", errors);
        // Only an absent fill is reported here, since Colour has already reported one it could not
        // read.
        if (fill == null && json["fill"] == null)
        {
            Fault("needs a \"fill\" colour.");
        }

        SKColor? edge = Colour(json["edge"], "glyph.edge", errors);
        float height = Number(json["height"], "glyph.height", 0.3f, 0.1f, 0.8f, errors);
        string at = Text(json["at"]) ?? "bottom";
        // The middle of the letters as a fraction of the picture's height from the top, leaving a
        // margin of 0.06. At height 0.3, top gives 0.21 and bottom 0.79.
        float? y = at switch
        {
            "top" => 0.06f + height / 2f,
            "centre" => 0.5f,
            "bottom" => 0.94f - height / 2f,
            _ => null,
        };
        if (y == null)
        {
            Fault($"\"at\" {at} is not top, centre or bottom.");
        }

        if (text != null && fill != null && y != null)
        {
            Glyph = new PictureGlyph(text, fill.Value, edge, height, y.Value);
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null (with a fault when given) otherwise.</summary>
    private SKColor? Colour(JsonNode? node, string where, List<ContentError> errors)
    {
        // Absence is no fault here, because whether a colour is required depends on the caller.
        if (node == null)
        {
            return null;
        }

        string? text = Text(node);
        // The length is checked first because a hex parse alone would accept other digit counts;
        // the hex style also refuses signs and spaces.
        if (text is { Length: 7 or 9 } && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            // Seven characters give an opaque colour. With nine the alpha comes last: "#FF800040"
            // is red 255, green 128, blue 0, alpha 64.
            return text.Length == 7
                ? new SKColor((byte)(value >> 16), (byte)(value >> 8), (byte)value)
                : new SKColor((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }

        errors.Add(new ContentError(File, $"{where}: {node.ToJsonString()} is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"."));
        return null;
    }

    /// <summary>
    /// A missing value gives the fallback silently; a wrong type or a value outside min to max,
    /// ends included, gives it with a fault. The caller can thus go on with a number in range.
    /// </summary>
    private float Number(JsonNode? node, string where, float fallback, float min, float max, List<ContentError> errors)
    {
        if (node == null)
        {
            return fallback;
        }

        if (Real(node) is { } value && value >= min && value <= max)
        {
            return value;
        }

        errors.Add(new ContentError(File, $"{where}: {node.ToJsonString()} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}."));
        return fallback;
    }

    /// <summary>
    /// Null for a missing node, an object, a list, or a value that is not a string; numbers are not
    /// converted.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static float? Real(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : null;

    /// <summary>
    /// Goes by value and not by spelling, so 128.0 is accepted and 128.5 is not. The limit of a
    /// million keeps the cast within int.
    /// </summary>
    private static int? Whole(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 1e6 ? (int)d : null;
}
