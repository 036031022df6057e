using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gravelmoor.Testing;

/// <summary>
/// Where the runtime placed an object's fields: what tuning by field order or by cache line relies on,
/// read from a live object. Offsets count from the object's address (its type pointer); a class's first
/// field lies one pointer past it.
/// </summary>
public static class FieldLayout
{
    /// <summary>The byte offset of the instance field <paramref name="name"/> (declared on the object's type or a base).</summary>
    public static int Offset(object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        FieldInfo field = Field(o.GetType(), name);
        MethodInfo read = typeof(FieldLayout).GetMethod(nameof(OffsetOf), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(field.FieldType);
        return (int)read.Invoke(null, [o, field])!;
    }

    /// <summary>The bytes the field takes in its object.</summary>
    public static int Size(object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        Type type = Field(o.GetType(), name).FieldType;
        return type.IsValueType
            ? (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!
            : IntPtr.Size;
    }

    /// <summary>Where the last of the named fields ends (all the object's fields when none are named): the bytes from the object's address they need.</summary>
    public static int End(object o, params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(o);
        IEnumerable<string> names = fields.Length > 0 ? fields : Fields(o.GetType());
        return names.Max(f => Offset(o, f) + Size(o, f));
    }

    /// <summary>The instance fields of <paramref name="type"/> and its bases, by name.</summary>
    public static IEnumerable<string> Fields(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f.Name;
            }
        }
    }

    private static FieldInfo Field(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } f)
            {
                return f;
            }
        }

        throw new ArgumentException($"{type.Name} has no instance field {name}.", nameof(name));
    }

    private static int OffsetOf<T>(object o, FieldInfo field)
    {
        TypedReference at = TypedReference.MakeTypedReference(o, [field]);
        ref byte first = ref Unsafe.As<RawData>(o).Data;
        ref byte target = ref Unsafe.As<T, byte>(ref __refvalue(at, T));
        return (int)Unsafe.ByteOffset(ref first, ref target) + IntPtr.Size;
    }

    private sealed class RawData
    {
        public byte Data;
    }
}
