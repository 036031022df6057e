using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The state of one component as it stood once (every instance field declared below <see cref="Component"/>),
/// put back in place later without allocating: the fields are copied back as they were, and the contents of
/// the arrays, lists, sets and dictionaries they held are restored into the same instances. Objects the
/// fields point to otherwise (assets, other engine objects, plain classes) are shared, as the component had them.
/// A field that pointed at a part of the copy the state was saved from (one of its objects or components) is
/// kept as that part's place in the copy, so one state can serve every copy of a template that <see cref="Fits"/> it.
/// </summary>
internal sealed class FieldSnapshot
{
    private readonly Type _type;
    private readonly object _shadow;
    private readonly Action<object, object> _copy;
    private readonly (FieldInfo Field, Action<object, object> Set, int Part)[] _ownParts;
    private readonly (object Live, object Contents, CollectionRestorer Restorer)[] _collections;

    public FieldSnapshot(Component live, CopyParts parts)
    {
        _type = live.GetType();
        _copy = Copiers.GetOrAdd(_type, static t => CompileCopy(t, FieldsOf(t)));
        _shadow = RuntimeHelpers.GetUninitializedObject(_type);
        _copy(live, _shadow);
        var ownParts = new List<(FieldInfo, Action<object, object>, int)>();
        var collections = new List<(object, object, CollectionRestorer)>();
        foreach (FieldInfo f in FieldsOf(_type))
        {
            if (f.FieldType.IsValueType || f.GetValue(live) is not { } value)
            {
                continue;
            }

            if (parts.IndexOf(value) is int part and >= 0)
            {
                ownParts.Add((f, Setters.GetOrAdd(f, CompileSet), part));
                // The saved state holds no part of the copy it came from.
                f.SetValue(_shadow, null);
            }
            else if (CollectionRestorer.For(value.GetType()) is { } restorer)
            {
                collections.Add((value, restorer.Clone(value), restorer));
            }
        }

        _ownParts = ownParts.ToArray();
        _collections = collections.ToArray();
    }

    /// <summary>
    /// Whether another copy's component stands as this state with that copy's own parts in place of the parts
    /// it was saved with: values alike bit for bit, other references to the same instances. A component holding
    /// collections or plain objects of its own fits only the one it was saved from. Fields the caller sets anew
    /// after every restore may be left out.
    /// </summary>
    public bool Fits(Component other, CopyParts parts, Func<FieldInfo, bool>? ignored = null)
    {
        if (other.GetType() != _type)
        {
            return false;
        }

        FieldInfo[] fields = FieldsOf(_type);
        (Func<object, object, int, int> firstDifference, bool[] renewed) = Comparers.GetOrAdd(_type, static t => CompileFirstDifference(t, FieldsOf(t)));
        for (int i = firstDifference(_shadow, other, 0); i >= 0; i = firstDifference(_shadow, other, i + 1))
        {
            FieldInfo f = fields[i];
            if (!renewed[i] && ignored?.Invoke(f) != true && !HoldsPart(f))
            {
                return false;
            }
        }

        // The saved state holds null where a part was: the other's field must hold its own part there, null included.
        foreach ((FieldInfo f, _, int part) in _ownParts)
        {
            if (!ReferenceEquals(f.GetValue(other), parts.At(part)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts every field of the component (of the copy with these parts), and the contents of every collection it held, back as they were.</summary>
    public void Restore(Component live, CopyParts parts)
    {
        _copy(_shadow, live);
        foreach ((_, Action<object, object> set, int part) in _ownParts)
        {
            set(live, parts.At(part));
        }

        foreach ((object contents, object saved, CollectionRestorer restorer) in _collections)
        {
            restorer.Restore(contents, saved);
        }
    }

    /// <summary>Whether a field pointed at a part of the copy when saved.</summary>
    private bool HoldsPart(FieldInfo field)
    {
        foreach ((FieldInfo f, _, _) in _ownParts)
        {
            if (f == field)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Values alike bit for bit, references to the same instance (texts of the same characters).</summary>
    private static bool Same<T>(T a, T b)
    {
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref a), Unsafe.SizeOf<T>())
                .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<T, byte>(ref b), Unsafe.SizeOf<T>()));
        }

        return typeof(T).IsValueType ? SameValue(a, b) : ReferenceEquals(a, b) || (a is string x && b is string y && string.Equals(x, y, StringComparison.Ordinal));
    }

    /// <summary><see cref="Same{T}"/> for boxed values: structures holding references field by field.</summary>
    private static bool SameValue(object? a, object? b)
    {
        if (a is null || b is null || !a.GetType().IsValueType)
        {
            return ReferenceEquals(a, b) || (a is string x && b is string y && string.Equals(x, y, StringComparison.Ordinal));
        }

        Type type = a.GetType();
        if (type != b.GetType())
        {
            return false;
        }

        foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType.IsPointer || !(bool)SameOf(f.FieldType).Invoke(null, [f.GetValue(a), f.GetValue(b)])!)
            {
                return false;
            }
        }

        return true;
    }

    private static MethodInfo SameOf(Type type) =>
        typeof(FieldSnapshot).GetMethod(nameof(Same), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);

    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, object>> Setters = new();
    // Per type: the first differing field of two instances, and which fields are caches and stamps of the live
    // object (values a copy entering the scene renews, so any saved one serves).
    private static readonly ConcurrentDictionary<Type, (Func<object, object, int, int>, bool[])> Comparers = new();

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            fields.AddRange(c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return fields.ToArray();
    });

    /// <summary>A method copying the fields from one instance of the type to another (read-only fields too).</summary>
    internal static Action<object, object> CompileCopy(Type type, IEnumerable<FieldInfo> fields)
    {
        var m = new DynamicMethod("Copy_" + type.Name, null, [typeof(object), typeof(object)], typeof(FieldSnapshot).Module, skipVisibility: true);
        ILGenerator il = m.GetILGenerator();
        (LocalBuilder from, LocalBuilder to) = CastArguments(il, type);
        foreach (FieldInfo f in fields)
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    /// <summary>Emits the casts of a method's first two arguments to the type, each into a local of its own.</summary>
    private static (LocalBuilder First, LocalBuilder Second) CastArguments(ILGenerator il, Type type)
    {
        LocalBuilder first = il.DeclareLocal(type);
        LocalBuilder second = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, first);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, second);
        return (first, second);
    }

    /// <summary>A method giving the first of the fields, from a place on, whose values differ in two instances of the type (-1: none).</summary>
    private static (Func<object, object, int, int>, bool[]) CompileFirstDifference(Type type, FieldInfo[] fields)
    {
        bool[] renewed = fields.Select(f => f.FieldType.IsValueType && f.IsDefined(typeof(DoNotCopyAttribute), inherit: false)).ToArray();
        var m = new DynamicMethod("Differ_" + type.Name, typeof(int), [typeof(object), typeof(object), typeof(int)], typeof(FieldSnapshot).Module, skipVisibility: true);
        ILGenerator il = m.GetILGenerator();
        (LocalBuilder a, LocalBuilder b) = CastArguments(il, type);
        for (int i = 0; i < fields.Length; i++)
        {
            FieldInfo f = fields[i];
            Label next = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Bgt, next);
            // A pointer is never taken for alike.
            if (!f.FieldType.IsPointer)
            {
                il.Emit(OpCodes.Ldloc, a);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldloc, b);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Call, SameOf(f.FieldType));
                il.Emit(OpCodes.Brtrue, next);
            }

            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ret);
            il.MarkLabel(next);
        }

        il.Emit(OpCodes.Ldc_I4_M1);
        il.Emit(OpCodes.Ret);
        return (m.CreateDelegate<Func<object, object, int, int>>(), renewed);
    }

    /// <summary>A method setting a reference field of an instance (read-only fields too).</summary>
    private static Action<object, object> CompileSet(FieldInfo field)
    {
        var m = new DynamicMethod("Set_" + field.Name, null, [typeof(object), typeof(object)], typeof(FieldSnapshot).Module, skipVisibility: true);
        ILGenerator il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }
}

/// <summary>Copies the contents of an array or framework collection, and writes such a copy back into the original.</summary>
internal abstract class CollectionRestorer
{
    private static readonly ConcurrentDictionary<Type, CollectionRestorer?> Restorers = new();

    public abstract object Clone(object collection);

    public abstract void Restore(object live, object contents);

    /// <summary>The restorer of a collection type, or null for a value that is not one.</summary>
    public static CollectionRestorer? For(Type type) => Restorers.GetOrAdd(type, static t =>
    {
        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 ? new ArrayRestorer() : null;
        }

        if (!t.IsGenericType)
        {
            return null;
        }

        Type definition = t.GetGenericTypeDefinition();
        Type[] args = t.GetGenericArguments();
        Type? restorer = definition == typeof(List<>) ? typeof(ListRestorer<>)
            : definition == typeof(HashSet<>) ? typeof(SetRestorer<>)
            : definition == typeof(Dictionary<,>) ? typeof(DictionaryRestorer<,>)
            : null;
        return restorer is null ? null : (CollectionRestorer)Activator.CreateInstance(restorer.MakeGenericType(args))!;
    });

    private sealed class ArrayRestorer : CollectionRestorer
    {
        public override object Clone(object collection) => ((Array)collection).Clone();

        public override void Restore(object live, object contents) => Array.Copy((Array)contents, (Array)live, ((Array)contents).Length);
    }

    private sealed class ListRestorer<T> : CollectionRestorer
    {
        public override object Clone(object collection) => new List<T>((List<T>)collection);

        public override void Restore(object live, object contents)
        {
            var list = (List<T>)live;
            list.Clear();
            list.AddRange((List<T>)contents);
        }
    }

    private sealed class SetRestorer<T> : CollectionRestorer
    {
        public override object Clone(object collection) => new List<T>((HashSet<T>)collection);

        public override void Restore(object live, object contents)
        {
            var set = (HashSet<T>)live;
            set.Clear();
            foreach (T item in (List<T>)contents)
            {
                set.Add(item);
            }
        }
    }

    private sealed class DictionaryRestorer<TKey, TValue> : CollectionRestorer where TKey : notnull
    {
        public override object Clone(object collection) => new List<KeyValuePair<TKey, TValue>>((Dictionary<TKey, TValue>)collection);

        public override void Restore(object live, object contents)
        {
            var dictionary = (Dictionary<TKey, TValue>)live;
            dictionary.Clear();
            foreach (KeyValuePair<TKey, TValue> pair in (List<KeyValuePair<TKey, TValue>>)contents)
            {
                dictionary.Add(pair.Key, pair.Value);
            }
        }
    }
}
