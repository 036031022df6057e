/*
 * Turns an object graph into one JSON string by reflection over fields. Write classifies the root
 * through FieldContracts.KindOf and passes it to WriteValue, which switches on the kind and either
 * emits a scalar or goes down through WriteSequence or WriteRecord. Those two call WriteValue back
 * with the declared element or field type and a depth one higher. The methods share one
 * JsonTextWriter, so output order is call order. A kind with no JSON form ends in a
 * JsonMappingException, and no partial text is returned.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Newtonsoft.Json;

namespace Platform.Json;

/// <summary>
/// Writes an object as compact JSON of its public fields. Null strings are written as "" and null
/// lists or arrays as [], so a written record always has the same shape.
/// </summary>
internal sealed class JsonFieldWriter
{
    /// <summary>
    /// Depth counts from 0 at the root, so a value at 64 is still written and one at 65 throws.
    /// This turns a cyclic graph into an exception instead of a stack overflow.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly JsonTextWriter _writer;

    private JsonFieldWriter(JsonTextWriter writer)
    {
        _writer = writer;
    }

    public static string Write(object? value)
    {
        var builder = new StringBuilder(256);
        using (var text = new StringWriter(builder, CultureInfo.InvariantCulture))
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            var self = new JsonFieldWriter(writer);
            if (value is null)
            {
                writer.WriteNull();
            }
            else
            {
                Type type = value.GetType();
                ValueKind kind = FieldContracts.KindOf(type);
                if (kind == ValueKind.Unsupported)
                {
                    throw new JsonMappingException($"Cannot write a value of type {type.FullName} as JSON.");
                }
                if (kind == ValueKind.EngineObject)
                {
                    // An asset object itself is written by its fields; fields referring to engine objects are not.
                    kind = ValueKind.Record;
                }
                self.WriteValue(value, type, kind, 0);
            }
        }
        // Read only after both writers are disposed, which flushes them into the builder.
        return builder.ToString();
    }

    private void WriteValue(object? value, Type type, ValueKind kind, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new JsonMappingException($"JSON nesting deeper than {MaxDepth} (a record that contains itself?).");
        }
        switch (kind)
        {
            case ValueKind.String:
                _writer.WriteValue((string?)value ?? "");
                break;
            case ValueKind.Boolean:
                _writer.WriteValue((bool)value!);
                break;
            case ValueKind.Char:
                // Written as its UTF-16 code, so 'A' becomes 65.
                _writer.WriteValue((int)(char)value!);
                break;
            case ValueKind.Integer:
                WriteInteger(value!);
                break;
            case ValueKind.Floating:
                WriteFloating(value!);
                break;
            case ValueKind.Enum:
                // Converted to the underlying type first, so a ulong-based enum reaches the ulong
                // case of WriteInteger.
                WriteInteger(Convert.ChangeType(value!, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
                break;
            case ValueKind.Nullable:
                if (value is null)
                {
                    _writer.WriteNull();
                }
                else
                {
                    // A boxed nullable is just its inner value, so it is written again under the
                    // inner type's kind. Depth stays the same because no JSON level is added.
                    Type underlying = Nullable.GetUnderlyingType(type)!;
                    WriteValue(value, underlying, FieldContracts.KindOf(underlying), depth);
                }
                break;
            case ValueKind.Array:
            case ValueKind.List:
                WriteSequence((IList?)value, FieldContracts.ElementOf(type), depth);
                break;
            case ValueKind.Record:
                if (value is null)
                {
                    _writer.WriteNull();
                }
                else
                {
                    WriteRecord(value, depth);
                }
                break;
            default:
                // An EngineObject met below the root lands here too, since only Write turns that
                // kind into Record.
                throw new JsonMappingException($"Cannot write a value of type {type.FullName} as JSON.");
        }
    }

    /// <summary>
    /// The declared element type also decides how a null item appears: "" for a string, [] for a
    /// nested list, null for a record.
    /// </summary>
    private void WriteSequence(IList? list, Type element, int depth)
    {
        ValueKind elementKind = FieldContracts.KindOf(element);
        _writer.WriteStartArray();
        if (list != null)
        {
            foreach (object? item in list)
            {
                WriteValue(item, element, elementKind, depth + 1);
            }
        }
        _writer.WriteEndArray();
    }

    private void WriteRecord(object value, int depth)
    {
        // The runtime type's fields, so a subclass held in a base-typed list keeps its own members.
        FieldContract contract = FieldContracts.Get(value.GetType());
        _writer.WriteStartObject();
        foreach (FieldInfo field in contract.Fields)
        {
            _writer.WritePropertyName(field.Name);
            WriteValue(field.GetValue(value), field.FieldType, FieldContracts.KindOf(field.FieldType), depth + 1);
        }
        _writer.WriteEndObject();
    }

    private void WriteInteger(object value)
    {
        switch (value)
        {
            case ulong u:
                // Values above 9223372036854775807 would overflow Convert.ToInt64, so ulong goes
                // to its own overload.
                _writer.WriteValue(u);
                break;
            default:
                _writer.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void WriteFloating(object value)
    {
        switch (value)
        {
            case float f:
                // Kept as float so that 0.1f is written as 0.1; widened to double it would show as
                // 0.10000000149011612.
                _writer.WriteValue(f);
                break;
            case double d:
                _writer.WriteValue(d);
                break;
            default:
                _writer.WriteValue((decimal)value);
                break;
        }
    }
}
