/*
 * Copies object trees in two passes over shared lookup tables. CloneTree first builds the empty
 * objects and components and records each original with its copy in a map; CopyAllFields then
 * fills the component fields, so a reference to a part created later in the walk still finds its
 * copy. FieldCopier moves reference-free fields in one generated method and sends the rest through
 * CloneValue, which recurses and calls FieldCopier again for plain classes. Copy finally attaches,
 * places and adopts the result, while CopyDetached stops after the fields.
 */
using System.Collections;
using System.Reflection;
using Platform.Json;

namespace Platform;

/// <summary>
/// Deep copy of an object tree. Every component's instance fields (public and private,
/// declared below <see cref="Component"/>) are copied: values and strings as they are,
/// arrays, lists, dictionaries and plain classes deeply, references to objects or components
/// inside the copied tree remapped to their copies, other engine objects (assets, objects
/// elsewhere) shared.
/// </summary>
internal static class Instantiation
{
    /// <summary>
    /// Accepts a scene object or a component; for a component the whole tree of its object is
    /// copied and the matching component is returned. The checks run before anything is rented or
    /// created, so a rejected call leaves no trace.
    /// </summary>
    public static T Copy<T>(T original, SceneObject? parent, Scene? sceneOverride, (Vector3 Position, Quaternion Rotation)? worldPlacement)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject source = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new NotSupportedException($"Cannot instantiate a {original.GetType().Name}."),
        };

        if (source.IsRemoved)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed object '{source.Name}'.");
        }

        if (parent is not null && parent.IsRemoved)
        {
            throw new InvalidOperationException($"Cannot instantiate under destroyed object '{parent.Name}'.");
        }

        // An explicit scene wins, then the parent's scene, then the current host's active scene. A
        // parent without a scene gives null here, with no fall back to the active scene, and the
        // copy is then not adopted by any lifecycle.
        Scene? scene = sceneOverride ?? (parent is not null ? parent.Scene : (Host.Current?.ActiveScene));
        Host? host = scene?.Host ?? Host.Current;
        Dictionary<object, object> map = RentMap(host);
        SceneObject copy = CloneTree(source, map);
        // Only the root gets the suffix: "Crate" with a child "Lid" becomes "Crate(Clone)" with a
        // child "Lid".
        copy.Name = source.Name + "(Clone)";
        CopyAllFields(host, source, map);

        if (parent is not null)
        {
            parent.AddChildSilently(copy);
        }
        else if (scene is not null)
        {
            scene.AddRoot(copy);
        }

        // Placed after the field copy, which would otherwise overwrite the placement with the
        // original's transform fields, and after attaching, so that the world values are set with
        // the parent already known.
        if (worldPlacement is { } place)
        {
            copy.Transform.Position = place.Position;
            copy.Transform.Rotation = place.Rotation;
        }

        // Adoption comes last, so the lifecycle receives a tree whose fields, parent and placement
        // are already set.
        if (scene is not null)
        {
            scene.Host.Lifecycle.Adopt(copy, scene);
        }

        // A component original is looked up in the map, so it must be one that CloneTree copied.
        // The lookup has to precede the return of the map, which belongs to the pool afterwards.
        T result = original is SceneObject ? (T)(EngineObject)copy : (T)map[original];
        ReturnMap(host, map);
        return result;
    }

    /// <summary>A detached deep copy, keeping names (templates handed out by resource stores).</summary>
    public static SceneObject CopyDetached(SceneObject source)
    {
        // The map is rented and returned through the same host value, read once, so it goes back
        // to the pool it came from.
        Host? host = Host.Current;
        Dictionary<object, object> map = RentMap(host);
        SceneObject copy = CloneTree(source, map);
        CopyAllFields(host, source, map);
        ReturnMap(host, map);
        return copy;
    }

    // Copies made without a host (or outside one) take a fresh map.
    private static Dictionary<object, object> RentMap(Host? host) => host?.ReferenceMaps.Rent() ?? ReferenceMapPool.NewMap();

    /// <summary>
    /// Without a host there is no pool, and the map is simply left to the garbage collector.
    /// </summary>
    private static void ReturnMap(Host? host, Dictionary<object, object> map) => host?.ReferenceMaps.Return(map);

    /// <summary>
    /// First pass: builds the tree depth first with names, tags, active flags and component
    /// instances, but no field values. Whatever is skipped here is absent from the map, and the
    /// second pass relies on that to skip it too.
    /// </summary>
    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        SceneObject copy = SceneObject.CreateDetached(source.Name, source.Transform is RectTransform);
        copy.Tag = source.Tag;
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        // The new object already comes with its transform, plain or rect to match the source, so
        // the transform is only mapped here and is passed over in the component loop below.
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.ComponentList)
        {
            // A reference elsewhere in the tree to a component left out here finds no map entry,
            // so the copied field keeps pointing at the original component.
            if (c is Transform || c.IsRemovedOrMarked)
            {
                continue;
            }

            // The parameterless constructor runs, private ones included, so fields that are not
            // copied later keep the values their initialisers gave them.
            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot create '{c.GetType().FullName}'."));
            copy.AttachComponent(clone);
            map[c] = clone;
        }

        foreach (SceneObject child in source.Children)
        {
            if (child.IsMarked || child.IsRemoved)
            {
                continue;
            }

            copy.AddChildSilently(CloneTree(child, map));
        }

        return copy;
    }

    /// <summary>
    /// The memo pairs plain objects, arrays and collections with their copies, as the map does for
    /// engine objects. One memo serves the whole tree, so two components that share a list in the
    /// original share a single copied list as well.
    /// </summary>
    private static void CopyAllFields(Host? host, SceneObject source, Dictionary<object, object> map)
    {
        Dictionary<object, object> memo = RentMap(host);
        CopyFieldsOf(source, map, memo);
        ReturnMap(host, memo);
    }

    private static void CopyFieldsOf(SceneObject source, Dictionary<object, object> map, Dictionary<object, object> memo)
    {
        foreach (Component c in source.ComponentList)
        {
            // The map also holds the transform, so its fields, and with them the local placement,
            // are copied like those of other components.
            if (map.TryGetValue(c, out object? clone))
            {
                CopyComponentFields(c, (Component)clone, map, memo);
            }
        }

        foreach (SceneObject child in source.Children)
        {
            if (map.ContainsKey(child))
            {
                CopyFieldsOf(child, map, memo);
            }
        }
    }

    /// <summary>
    /// Stopping at Component leaves the fields declared there and in its bases as creation and
    /// attachment set them, so the copy stays tied to its own object.
    /// </summary>
    private static void CopyComponentFields(Component from, Component to, Dictionary<object, object> map, Dictionary<object, object> memo) =>
        FieldCopier.Of(from.GetType(), typeof(Component)).Copy(from, to, map, memo);

    private static FieldInfo[] FieldsOf(Type t) => FieldContracts.CopyableFieldsOf(t);

    /// <summary>
    /// Returns what the copy should hold in place of a value. The order of the tests matters:
    /// engine objects are resolved before any deep copying, and the memo is asked before anything
    /// new is made.
    /// </summary>
    internal static object? CloneValue(object? value, Dictionary<object, object> map, Dictionary<object, object> memo)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out object? mapped) ? mapped : eo;
            // These are shared as they are; a delegate therefore keeps the target it had in the
            // original.
            case string or Delegate or Type:
                return value;
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal)
        {
            return value;
        }

        if (type.IsValueType)
        {
            // The boxed value is already a copy; only reference fields inside need work.
            foreach (FieldInfo f in FieldContracts.FieldsOfValueType(type))
            {
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum)
                {
                    // Reflection writes into the box itself, so the changed structure is what gets
                    // returned, and the caller must pass a box that nobody else uses.
                    f.SetValue(value, CloneValue(f.GetValue(value), map, memo));
                }
            }

            return value;
        }

        // Ends cycles and keeps sharing. Each branch below stores its copy in the memo before
        // filling it, so a node whose field points back to itself finds its own half-filled copy
        // here instead of recursing forever.
        if (memo.TryGetValue(value, out object? done))
        {
            return done;
        }

        // Objects loaded from a bundle are assets: copies share them, like sprites.
        if (AssetOwnership.IsLoaded(value))
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            memo[value] = copy;
            // The array clone is shallow, which is enough for primitive elements. Others are read
            // out, copied and written back, because a structure element comes out as a box
            // separate from the array.
            if (!type.GetElementType()!.IsPrimitive)
            {
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CloneValue(array.GetValue(i), map, memo), i);
                }
            }

            return copy;
        }

        // Collections for which no empty instance can be made, such as ReadOnlyCollection, fall
        // through the tests below and end up shared.
        if (IsFrameworkCollection(type) && NewEmptyLike(value, type) is { } empty)
        {
            memo[value] = empty;
            FillCollection(value, empty, type, map, memo);
            return empty;
        }

        // Generic list classes from other namespaces are rebuilt from their items through Add;
        // fields the class adds itself keep their constructor values. A non-generic subclass of a
        // list does not come here but goes on to the plain class test.
        if (type.IsGenericType && value is IList list && HasDefaultConstructor(type))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            memo[value] = copy;
            foreach (object? item in list)
            {
                copy.Add(CloneValue(item, map, memo));
            }

            return copy;
        }

        if (type.IsGenericType && value is IDictionary dict && HasDefaultConstructor(type))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            memo[value] = copy;
            foreach (DictionaryEntry e in dict)
            {
                copy.Add(CloneValue(e.Key, map, memo)!, CloneValue(e.Value, map, memo));
            }

            return copy;
        }

        // The stop type is object, so inherited fields are copied too. The constructor runs first
        // and the copied fields then overwrite what it set.
        if (PlainDataClasses.GetOrAdd(type, IsPlainDataClass))
        {
            object copy = Activator.CreateInstance(type, nonPublic: true)!;
            memo[value] = copy;
            FieldCopier.Of(type, typeof(object)).Copy(value, copy, map, memo);
            return copy;
        }

        // Framework and handle types (streams, clients, tasks) are shared.
        return value;
    }

    private static bool HasDefaultConstructor(Type t) => t.GetConstructor(Type.EmptyTypes) is not null;

    private static bool IsFrameworkCollection(Type t) =>
        t.IsGenericType && t.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections.ObjectModel";

    /// <summary>An empty collection of the same type with the same comparer (equality or order); null when none can be made.</summary>
    private static object? NewEmptyLike(object value, Type type)
    {
        // The comparer instance itself is reused. Without it, a dictionary that ignores case could
        // no longer find "Key" under "key" in the copy.
        if (type.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public) is { } comparer
            && type.GetConstructor([comparer.PropertyType]) is { } withComparer)
        {
            return withComparer.Invoke([comparer.GetValue(value)]);
        }

        return type.GetConstructor(Type.EmptyTypes)?.Invoke(null);
    }

    /// <summary>Adds copies of the items in their order (a stack keeps its top, a priority queue its priorities).</summary>
    private static void FillCollection(object from, object to, Type type, Dictionary<object, object> map, Dictionary<object, object> memo)
    {
        const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
        Type definition = type.GetGenericTypeDefinition();
        Type[] args = type.GetGenericArguments();
        if (from is IDictionary source && to is IDictionary target)
        {
            foreach (DictionaryEntry e in source)
            {
                target.Add(CloneValue(e.Key, map, memo)!, CloneValue(e.Value, map, memo));
            }

            return;
        }

        // A priority queue is not enumerable itself; its UnorderedItems yields tuples with the
        // element in Item1 and the priority in Item2, the order in which Enqueue takes them.
        if (definition == typeof(PriorityQueue<,>))
        {
            MethodInfo enqueue = type.GetMethod("Enqueue", Public, args)!;
            foreach (object entry in (IEnumerable)type.GetProperty("UnorderedItems")!.GetValue(from)!)
            {
                Type pair = entry.GetType();
                enqueue.Invoke(to, [CloneValue(pair.GetField("Item1")!.GetValue(entry), map, memo), CloneValue(pair.GetField("Item2")!.GetValue(entry), map, memo)]);
            }

            return;
        }

        if (from is not IEnumerable items)
        {
            return;
        }

        var copies = new List<object?>();
        foreach (object? item in items)
        {
            copies.Add(CloneValue(item, map, memo));
        }

        if (to is IList list && !list.IsReadOnly && !list.IsFixedSize)
        {
            foreach (object? item in copies)
            {
                list.Add(item);
            }

            return;
        }

        // Stacks enumerate from the top: push bottom first.
        if (definition == typeof(Stack<>) || definition == typeof(System.Collections.Concurrent.ConcurrentStack<>))
        {
            // Pushing 1, 2, 3 enumerates as 3, 2, 1; reversed and pushed again, 3 is back on top.
            copies.Reverse();
        }

        // The first matching name wins: sets have Add, queues Enqueue, stacks Push and linked
        // lists AddLast. Asking for the item type as parameter picks the AddLast that takes a
        // value, not a node.
        MethodInfo? add = null;
        foreach (string name in new[] { "Add", "Enqueue", "Push", "AddLast" })
        {
            add = type.GetMethod(name, Public, [args[0]]);
            if (add is not null)
            {
                break;
            }
        }

        if (add is null)
        {
            // Failing here keeps an empty collection from passing as a finished copy.
            throw new NotSupportedException($"Cannot copy a {type.Name}: it has no way to add items.");
        }

        foreach (object? item in copies)
        {
            add.Invoke(to, [item]);
        }
    }

    /// <summary>
    /// The verdict depends on the type alone, so the reflection behind it is remembered per type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> PlainDataClasses = new();

    // Types the engine marks as its own (asset-object bases marked [NotSerialized], or registered with the
    // mapper) are shared like engine objects: the mapper and the copy agree on what is an asset.
    private static bool IsPlainDataClass(Type t) =>
        t.IsClass
        && !FieldContracts.IsEngineType(t)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && !(t.Namespace ?? "").StartsWith("Microsoft", StringComparison.Ordinal)
        && !(t.Namespace ?? "").StartsWith("Newtonsoft", StringComparison.Ordinal);
}

/// <summary>
/// The copy of one type's copyable fields (the type and its bases below a stop type), compiled once per
/// type: fields whose values hold no references (numbers, enums, strings, such structs) are copied by one
/// generated method; the others go through the deep copy in declaration order, most derived type first,
/// with a generated getter and setter each.
/// </summary>
internal sealed class FieldCopier
{
    /// <summary>
    /// The stop type is part of the key because it decides which inherited fields the copier
    /// covers.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, Type), FieldCopier> Copiers = new();

    private readonly Action<object, object> _copyPlain;
    private readonly (Func<object, object?> Get, Action<object, object?> Set)[] _deep;

    private FieldCopier(Type type, Type stop)
    {
        var plain = new List<FieldInfo>();
        var deep = new List<(Func<object, object?>, Action<object, object?>)>();
        // Each level of the hierarchy is asked separately, up to but not including the stop type,
        // so private fields of base classes are reached as well.
        for (Type? t = type; t is not null && t != stop; t = t.BaseType)
        {
            foreach (FieldInfo f in FieldContracts.CopyableFieldsOf(t))
            {
                if (HoldsNoReferences(f.FieldType))
                {
                    plain.Add(f);
                }
                else
                {
                    deep.Add((Getter(f), Setter(f)));
                }
            }
        }

        _copyPlain = PlainCopy(type, plain);
        _deep = deep.ToArray();
    }

    public static FieldCopier Of(Type type, Type stop) => Copiers.GetOrAdd((type, stop), static key => new FieldCopier(key.Item1, key.Item2));

    /// <summary>
    /// Both objects must be of the copier's type or derived from it, as the generated methods cast
    /// them. Map and memo are only passed through to CloneValue.
    /// </summary>
    public void Copy(object from, object to, Dictionary<object, object> map, Dictionary<object, object> memo)
    {
        _copyPlain(from, to);
        foreach ((Func<object, object?> get, Action<object, object?> set) in _deep)
        {
            set(to, Instantiation.CloneValue(get(from), map, memo));
        }
    }

    /// <summary>A value of this type is copied whole by assignment: no reference inside needs remapping or a deep copy.</summary>
    private static bool HoldsNoReferences(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || (t.IsValueType && FieldContracts.FieldsOfValueType(t).All(f => HoldsNoReferences(f.FieldType)));

    /// <summary>
    /// Skipping visibility checks lets the generated code reach private fields.
    /// </summary>
    private static System.Reflection.Emit.DynamicMethod Method(string name, Type? returns, Type[] parameters) =>
        new(name, returns, parameters, typeof(FieldCopier).Module, skipVisibility: true);

    /// <summary>
    /// Generates the equivalent of "to.f = from.f" for each field, with both casts done once up
    /// front. With no fields the method only casts and returns.
    /// </summary>
    private static Action<object, object> PlainCopy(Type type, List<FieldInfo> fields)
    {
        System.Reflection.Emit.DynamicMethod m = Method("CopyPlain_" + type.Name, null, [typeof(object), typeof(object)]);
        System.Reflection.Emit.ILGenerator il = m.GetILGenerator();
        System.Reflection.Emit.LocalBuilder from = il.DeclareLocal(type);
        System.Reflection.Emit.LocalBuilder to = il.DeclareLocal(type);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, from);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, to);
        foreach (FieldInfo f in fields)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, to);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, from);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }

        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    private static Func<object, object?> Getter(FieldInfo f)
    {
        System.Reflection.Emit.DynamicMethod m = Method("Get_" + f.Name, typeof(object), [typeof(object)]);
        System.Reflection.Emit.ILGenerator il = m.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
        il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
        // Boxing gives a fresh copy of a structure, which is why CloneValue may change the box in
        // place without touching the original.
        if (f.FieldType.IsValueType)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Box, f.FieldType);
        }

        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return m.CreateDelegate<Func<object, object?>>();
    }

    private static Action<object, object?> Setter(FieldInfo f)
    {
        System.Reflection.Emit.DynamicMethod m = Method("Set_" + f.Name, null, [typeof(object), typeof(object)]);
        System.Reflection.Emit.ILGenerator il = m.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        // Structures are unboxed back into the field, while references are only cast; a null
        // reference passes the cast and is stored as null.
        il.Emit(f.FieldType.IsValueType ? System.Reflection.Emit.OpCodes.Unbox_Any : System.Reflection.Emit.OpCodes.Castclass, f.FieldType);
        il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return m.CreateDelegate<Action<object, object?>>();
    }
}

