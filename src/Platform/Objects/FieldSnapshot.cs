using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Platform;

/// <summary>
/// The state of one component as it stood once (every instance field declared below <see cref="Component"/>),
/// put back in place later without allocating: the fields are copied back as they were, and the contents of
/// the arrays, lists, sets and dictionaries they held are restored into the same instances. Objects the
/// fields point to otherwise (assets, other engine objects, plain classes) are shared, as the component had them.
/// </summary>
internal sealed class FieldSnapshot
{
    private readonly Component _live;
    private readonly object _shadow;
    private readonly Action<object, object> _copy;
    private readonly (object Live, object Contents, CollectionRestorer Restorer)[] _collections;

    public FieldSnapshot(Component live)
    {
        Type type = live.GetType();
        _live = live;
        _copy = Copiers.GetOrAdd(type, static t => CompileCopy(t, FieldsOf(t)));
        _shadow = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        _copy(live, _shadow);
        var collections = new List<(object, object, CollectionRestorer)>();
        foreach (FieldInfo f in FieldsOf(type))
        {
            if (f.FieldType.IsValueType || f.GetValue(live) is not { } value || CollectionRestorer.For(value.GetType()) is not { } restorer)
            {
                continue;
            }

            collections.Add((value, restorer.Clone(value), restorer));
        }

        _collections = collections.ToArray();
    }

    /// <summary>Puts every field, and the contents of every collection it held, back as they were.</summary>
    public void Restore()
    {
        _copy(_shadow, _live);
        foreach ((object live, object contents, CollectionRestorer restorer) in _collections)
        {
            restorer.Restore(live, contents);
        }
    }

    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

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
        LocalBuilder from = il.DeclareLocal(type);
        LocalBuilder to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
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
