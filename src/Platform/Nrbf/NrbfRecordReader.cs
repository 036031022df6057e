/*
 * Turns a serialized record stream into NrbfClass objects in stages: copy the stream under a size
 * limit, decode it into records, check the root's name, then convert the records recursively.
 * Converter does the last stage, alternating between Class, Member and List, and keeps per-read
 * state that handles shared records and detects cycles. Class names are checked before a record's
 * members are visited, and array lengths before arrays are materialised. Failures of the listed
 * decoder kinds are rethrown as NrbfFormatException, whereas null or empty arguments raise the
 * usual argument exceptions.
 */
using System.Collections.ObjectModel;
using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace Platform.Nrbf;

/// <summary>Limits of one read; the defaults fit the stage-map files with a wide margin.</summary>
public sealed class NrbfReadLimits
{
    /// <summary>
    /// Shared by reads that pass no limits; its properties are init-only, so one caller cannot
    /// alter it for another.
    /// </summary>
    public static readonly NrbfReadLimits Default = new();

    /// <summary>Largest accepted stream, in bytes.</summary>
    public int MaxStreamBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Largest accepted array (primitive elements or list slots).</summary>
    public int MaxArrayLength { get; init; } = 4 * 1024 * 1024;

    /// <summary>Deepest accepted nesting of class records.</summary>
    public int MaxDepth { get; init; } = 32;
}

/// <summary>
/// Reads an [MS-NRBF] stream into a read-only tree of <see cref="NrbfClass"/> records. A record reader,
/// never an object deserializer: it instantiates no type named by the stream, accepts only the class
/// names the caller allows, and either returns the whole tree or throws <see cref="NrbfFormatException"/>.
/// </summary>
public static class NrbfRecordReader
{
    /// <summary>
    /// The open generic name; the element type is checked separately in List.
    /// </summary>
    private const string ListTypeName = "System.Collections.Generic.List`1";

    /// <summary>
    /// Wraps the array in a read-only stream, so both overloads apply the same checks, including
    /// the size limit.
    /// </summary>
    public static NrbfClass Read(byte[] data, string expectedRootName, IEnumerable<string> allowedClassNames, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        return Read(stream, expectedRootName, allowedClassNames, limits);
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves it open for the caller.
    /// </summary>
    public static NrbfClass Read(Stream stream, string expectedRootName, IEnumerable<string> allowedClassNames, NrbfReadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrEmpty(expectedRootName);
        ArgumentNullException.ThrowIfNull(allowedClassNames);
        limits ??= NrbfReadLimits.Default;
        // The root name is added here, so callers list only the nested classes. Matching is
        // ordinal and therefore case-sensitive.
        var allowed = new HashSet<string>(allowedClassNames, StringComparer.Ordinal) { expectedRootName };

        // The bounded copy comes first, so the decoder never sees more than MaxStreamBytes, and
        // the source stream need not be seekable.
        byte[] payload = ReadBounded(stream, limits.MaxStreamBytes);
        SerializationRecord root;
        try
        {
            using var memory = new MemoryStream(payload, writable: false);
            // Truncated type names are not repaired, and the node cap bounds how complex a type
            // name, such as nested generics, may be.
            var options = new PayloadOptions
            {
                UndoTruncatedTypeNames = false,
                TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 20 },
            };
            root = NrbfDecoder.Decode(memory, options, leaveOpen: false);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or IOException or System.Text.DecoderFallbackException or ArgumentException or OverflowException
            or InvalidOperationException or FormatException)
        {
            // The original exception is kept as the inner one, so callers can catch a single type
            // without losing the cause.
            throw new NrbfFormatException("Not a valid record stream: " + e.Message, e);
        }

        // A valid stream may also hold an array or a string at its root, and those have no members
        // to convert.
        if (root is not ClassRecord rootClass)
        {
            throw new NrbfFormatException($"The root record is a {root.RecordType}, expected the class {expectedRootName}.");
        }
        string rootName = rootClass.TypeName.FullName;
        // Checked apart from the allowed set, because an allowed nested class is still wrong as
        // the root.
        if (!string.Equals(rootName, expectedRootName, StringComparison.Ordinal))
        {
            throw new NrbfFormatException($"The root record is {rootName}, expected {expectedRootName}.");
        }
        try
        {
            // Each read gets a new Converter, since record ids have meaning only within one
            // stream. NrbfFormatException is not in the filter below, so the converter's own
            // messages pass through unwrapped.
            return new Converter(allowed, limits).Class(rootClass, 0);
        }
        catch (Exception e) when (e is SerializationException or InvalidCastException or KeyNotFoundException
            or InvalidOperationException or OverflowException)
        {
            throw new NrbfFormatException("Malformed record stream: " + e.Message, e);
        }
    }

    /// <summary>
    /// Counts the bytes actually read instead of asking for the stream's length, which not every
    /// stream can report.
    /// </summary>
    private static byte[] ReadBounded(Stream stream, int maxBytes)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Testing before the write keeps the buffer within the limit; a stream of exactly
            // maxBytes is accepted.
            if (buffer.Length + read > maxBytes)
            {
                throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture, $"The stream is larger than {maxBytes} bytes."));
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private sealed class Converter
    {
        private readonly HashSet<string> _allowed;
        private readonly NrbfReadLimits _limits;
        /// <summary>
        /// Finished records by id, so a record referenced twice becomes one shared NrbfClass and is
        /// converted once.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> _done = [];
        /// <summary>
        /// Records whose members are still being converted; meeting one of them again means a
        /// cycle.
        /// </summary>
        private readonly HashSet<SerializationRecordId> _inProgress = [];

        public Converter(HashSet<string> allowed, NrbfReadLimits limits)
        {
            _allowed = allowed;
            _limits = limits;
        }

        /// <summary>
        /// The root has depth 0 and each nested record adds 1, so a depth equal to MaxDepth still
        /// passes. An id is moved from in progress to done only after its members are complete.
        /// </summary>
        public NrbfClass Class(ClassRecord record, int depth)
        {
            if (depth > _limits.MaxDepth)
            {
                throw new NrbfFormatException($"Class records nest deeper than {_limits.MaxDepth}.");
            }
            string name = record.TypeName.FullName;
            if (!_allowed.Contains(name))
            {
                throw new NrbfFormatException($"Unexpected class {name}.");
            }
            // This lookup must precede the cycle test: a finished record is a legitimate second
            // reference, an unfinished one is a loop.
            if (_done.TryGetValue(record.Id, out object? known))
            {
                return (NrbfClass)known;
            }
            // Without this, a record that reaches itself through its members would recurse until
            // the depth limit and be reported as too deep.
            if (!_inProgress.Add(record.Id))
            {
                throw new NrbfFormatException($"The {name} record refers back to itself.");
            }
            var names = new List<string>();
            var members = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (string member in record.MemberNames)
            {
                names.Add(member);
                // The raw value keeps nested records as records, leaving Member to decide which
                // kinds are acceptable.
                members[member] = Member(name, member, record.GetRawValue(member), depth);
            }
            // Built only once the members are converted, so a partly filled record is never stored
            // or returned.
            var result = new NrbfClass(name, names.AsReadOnly(), members);
            _inProgress.Remove(record.Id);
            _done[record.Id] = result;
            return result;
        }

        /// <summary>
        /// Maps one raw value by its runtime type. The owner and member names serve only the error
        /// messages, and depth is that of the owning record.
        /// </summary>
        private object? Member(string owner, string member, object? raw, int depth)
        {
            switch (raw)
            {
                case null:
                    return null;
                // Values are passed on in their own type without widening, so a short does not
                // satisfy GetInt32 later. Types missing from this list, such as DateTime, reach
                // the default case and are rejected.
                case string or int or bool or byte or sbyte or short or ushort or uint or long or ulong or float or double or decimal or char:
                    return raw;
                case SZArrayRecord<byte> bytes:
                    // The length is known from the record, so an oversized array is refused before
                    // GetArray allocates it.
                    CheckLength(owner, member, bytes.Length);
                    return bytes.GetArray();
                case SZArrayRecord<char> chars:
                    CheckLength(owner, member, chars.Length);
                    return chars.GetArray();
                // Must stand before the general class case, or a list would be looked up in the
                // allowed names as an ordinary class.
                case ClassRecord nested when IsList(nested.TypeName):
                    return List(owner, member, nested, depth);
                case ClassRecord nested:
                    return Class(nested, depth + 1);
                case SerializationRecord other:
                    throw new NrbfFormatException($"{owner}.{member} holds an unsupported {other.RecordType} record.");
                default:
                    throw new NrbfFormatException($"{owner}.{member} holds an unsupported {raw.GetType().Name} value.");
            }
        }

        /// <summary>
        /// Compares the generic definition, so lists of differing element types match alike.
        /// </summary>
        private static bool IsList(TypeName type) =>
            type.IsConstructedGenericType
            && string.Equals(type.GetGenericTypeDefinition().FullName, ListTypeName, StringComparison.Ordinal);

        /// <summary>
        /// Unwraps the list record into its elements. The list itself adds no nesting level and is
        /// not cached, so two references to one list give separate collections that share their
        /// elements.
        /// </summary>
        private ReadOnlyCollection<NrbfClass> List(string owner, string member, ClassRecord list, int depth)
        {
            string where = owner + "." + member;
            TypeName[] arguments = [.. list.TypeName.GetGenericArguments()];
            // Anything but one type argument becomes a question mark, which the allowed-name check
            // then rejects unless a caller listed it.
            string element = arguments.Length == 1 ? arguments[0].FullName : "?";
            if (!_allowed.Contains(element))
            {
                throw new NrbfFormatException($"{where} is a list of unexpected class {element}.");
            }
            // Tested up front so that a missing field is reported with the member's path.
            if (!list.HasMember("_items") || !list.HasMember("_size"))
            {
                throw new NrbfFormatException($"{where} is a list record without _items or _size.");
            }
            int size = list.GetRawValue("_size") is int s ? s : throw new NrbfFormatException($"{where}._size is not an Int32.");
            object? rawItems = list.GetRawValue("_items");
            // Lists of primitives or strings are not stored as arrays of class records and are
            // refused here.
            if (rawItems is not SZArrayRecord<SerializationRecord> items)
            {
                throw new NrbfFormatException($"{where}._items is not a one-dimensional array of records.");
            }
            // The limit applies to the slots, not to the used size, because GetArray materialises
            // the unused ones too.
            CheckLength(owner, member, items.Length);
            // This range check keeps the loop inside the array. With 4 slots, sizes 0 to 4 pass,
            // while -1 and 5 are rejected.
            if (size < 0 || size > items.Length)
            {
                throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{where}._size is {size} but _items holds {items.Length} slots."));
            }
            SerializationRecord?[] slots = items.GetArray();
            var result = new NrbfClass[size];
            // Slots past the size are spare capacity and are ignored: size 3 with 4 slots reads
            // indexes 0 to 2. A null within the used range is an error.
            for (int i = 0; i < size; i++)
            {
                result[i] = slots[i] switch
                {
                    ClassRecord c => Class(c, depth + 1),
                    null => throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture, $"{where}[{i}] is null.")),
                    SerializationRecord other => throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                        $"{where}[{i}] is a {other.RecordType} record, expected {element}.")),
                };
                // Being an allowed class is not enough: each element must have exactly the
                // declared element type, so a derived class is rejected too.
                if (!string.Equals(result[i].TypeName, element, StringComparison.Ordinal))
                {
                    throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                        $"{where}[{i}] is {result[i].TypeName}, expected {element}."));
                }
            }
            // The wrapper's type matters, because NrbfClass.GetList looks for a
            // ReadOnlyCollection.
            return Array.AsReadOnly(result);
        }

        /// <summary>
        /// Shared by byte, char and list arrays; a length equal to the limit is accepted.
        /// </summary>
        private void CheckLength(string owner, string member, int length)
        {
            if (length > _limits.MaxArrayLength)
            {
                throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{owner}.{member} holds {length} elements, more than the limit {_limits.MaxArrayLength}."));
            }
        }
    }
}
