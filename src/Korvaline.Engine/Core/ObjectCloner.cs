/*
 * Duplicates a scene subtree in three passes: CloneTree builds objects and bare components,
 * CopyFields fills the components, and Activate switches the result on. One identity map from
 * source to copy runs through the first two passes and lets CopyValue redirect inside references,
 * keep shared records shared and stop at cycles. Reflection results are cached per type in static
 * dictionaries, each locked while in use. FindCounterpart works separately, locating a component's
 * twin by its position in the tree.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvaline.Engine;

/// <summary>
/// Copies a subtree of scene objects. Every component is constructed anew (so [NonSerialized] fields keep
/// their initial values) and its other fields are copied: references to objects and components inside the
/// copied subtree point at their copies, references outside stay as they are, events are not copied,
/// [Serializable] records, lists and arrays are duplicated, shared assets are shared.
/// </summary>
internal static class ObjectCloner
{
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly Dictionary<Type, FieldInfo[]> ComponentFields = new();
    static readonly Dictionary<Type, FieldInfo[]> RecordFields = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it duplicates an object without running
    /// a constructor.
    /// </summary>
    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject original, GameHost? host)
    {
        // Keys compare by identity, so two distinct records that are equal by value still get a
        // copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneTree(original, host, null, map, pairs);
        // CloneTree sets local placement only for objects with a parent, so the root gets its own
        // here.
        root.Transform.LocalPosition = original.Transform.LocalPosition;
        root.Transform.LocalRotation = original.Transform.LocalRotation;
        root.Transform.LocalScale = original.Transform.LocalScale;
        // Fields are copied after the whole tree exists so inside references can be remapped.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // Components join the host (and so receive their creation calls) only once their fields are set.
        if (host != null) Activate(root, host);
        return root;
    }

    static SceneObject CloneTree(SceneObject src, GameHost? host, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, host, parent, registerAsRoot: parent == null && host != null);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        // The copy stays inactive in the hierarchy while it is half built; Activate refreshes this
        // once the fields are filled.
        dst.SetActiveInHierarchyRaw(false);
        if (parent != null)
        {
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalRotation = src.Transform.LocalRotation;
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        map[src] = dst;
        // The new object already has its own Transform, so that one is mapped here and skipped in
        // the component loop below.
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.Destroyed) continue;
            Component copy;
            // Running the constructor gives the fields that CopyFields leaves out their initial
            // values.
            try { copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!; }
            catch (MissingMethodException)
            {
                Log.Error($"[{src.Name}] {c.GetType().Name} has no parameterless constructor and was not copied");
                continue;
            }
            copy.Enabled = c.Enabled;
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            map[c] = copy;
            // Only noted for now: a field may refer to an object later in the tree that has no
            // copy yet.
            pairs.Add((c, copy));
        }
        // Children are visited in list order, which FindCounterpart relies on when it follows
        // child indices.
        foreach (var child in src.Transform.ChildList) CloneTree(child.Object, host, dst.Transform, map, pairs);
        return dst;
    }

    static void Activate(SceneObject o, GameHost host)
    {
        o.SetActiveInHierarchyRaw(false);
        o.RefreshActive(); // raises the creation calls, parents before children
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, CopyValue(v, f.FieldType, map));
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (ComponentFields)
        {
            if (ComponentFields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // The walk up the base types is needed because GetFields doesn't return a base class's
            // private fields. It stops before Component, whose own state is set through Enabled
            // and Attach instead. Readonly and delegate fields are left out along with the
            // [NonSerialized] ones.
            for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
                foreach (var f in bt.GetFields(InstanceFields))
#pragma warning disable SYSLIB0050 // [NonSerialized] is the marker for run-time state that copies start afresh
                    if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
#pragma warning restore SYSLIB0050
            cached = list.ToArray();
            ComponentFields[t] = cached;
            return cached;
        }
    }

    /// <summary>
    /// Lists only the fields that may need a deeper copy; primitives, enums and strings are already
    /// right after the memberwise clone.
    /// </summary>
    static FieldInfo[] RecordFieldsOf(Type t)
    {
        lock (RecordFields)
        {
            if (RecordFields.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
                foreach (var f in bt.GetFields(InstanceFields))
                    if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)) list.Add(f);
            cached = list.ToArray();
            RecordFields[t] = cached;
            return cached;
        }
    }

    /// <summary>
    /// The order of the tests matters: scene references and shared assets are settled before the
    /// general cases, so an asset that is also [Serializable] is still shared and not duplicated.
    /// </summary>
    static object? CopyValue(object? v, Type declared, Dictionary<object, object> map)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // A reference missing from the map is kept as it is. That covers objects outside the
        // subtree and also components that CloneTree skipped.
        if (v is SceneObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is ISharedAsset or Delegate or Type or MemberInfo) return v;
        if (t.IsValueType)
        {
            if (!HasReferences(t)) return v;
            // SetValue on a boxed struct changes that very box, so the work is done on a duplicate
            // and the source's box stays intact.
            object boxed = MemberwiseCloneMethod.Invoke(v, null)!;
            foreach (var f in RecordFieldsOf(t)) f.SetValue(boxed, CopyValue(f.GetValue(boxed), f.FieldType, map));
            return boxed;
        }
        // Two fields that hold the same list thus end up holding one copied list, as in the
        // source.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            // Registered before the elements are copied, so an array that contains itself finds
            // its copy instead of recursing without end. Lists and records below do the same.
            map[v] = copy;
            var et = t.GetElementType()!;
            // Clone is shallow, so elements that are or hold references need a pass of their own;
            // for numbers, strings and plain structs the clone is enough.
            if (!et.IsPrimitive && !et.IsEnum && et != typeof(string) && (!et.IsValueType || HasReferences(et)) && arr.Rank == 1)
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            var et = t.GetGenericArguments()[0];
            foreach (var item in src) copy.Add(CopyValue(item, et, map));
            return copy;
        }
        // The attribute must be on the type itself, not on a base class. Types in System
        // namespaces fall through and are shared, since their internals shouldn't be rebuilt field
        // by field.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.Namespace!.StartsWith("System", StringComparison.Ordinal))
        {
            // A plain settings record: duplicate it and its contents.
            object copy = MemberwiseCloneMethod.Invoke(v, null)!;
            map[v] = copy;
            foreach (var f in RecordFieldsOf(t)) f.SetValue(copy, CopyValue(f.GetValue(copy), f.FieldType, map));
            return copy;
        }
        return v; // anything else is shared
    }

    static readonly Dictionary<Type, bool> RefCache = new();

    /// <summary>
    /// The runtime's check is a generic method, so it is bound to the type by reflection and its
    /// answer cached. A Vector3 gives false, a struct with a list field gives true.
    /// </summary>
    static bool HasReferences(Type t)
    {
        lock (RefCache)
        {
            if (RefCache.TryGetValue(t, out var r)) return r;
            r = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(t).Invoke(null, null)!;
            RefCache[t] = r;
            return r;
        }
    }

    /// <summary>The component of <paramref name="copy"/> that corresponds to <paramref name="component"/> of <paramref name="original"/>.</summary>
    public static Component? FindCounterpart(SceneObject original, SceneObject copy, Component component)
    {
        // Child indices are gathered from the component upwards, then followed backwards from the
        // copy's root. For the first child of the root's third child the path is [0, 2], so the
        // walk takes child 2, then child 0. The component must lie within the original's subtree.
        var path = new List<int>();
        var t = component.Object.Transform;
        while (t != null && t != original.Transform)
        {
            path.Add(t.Parent!.ChildList.IndexOf(t));
            t = t.Parent;
        }
        var node = copy.Transform;
        for (int i = path.Count - 1; i >= 0; i--) node = node.ChildList[path[i]];
        // Counts earlier components of exactly the same type, so that repeated types are told
        // apart.
        int idx = 0;
        foreach (var c in component.Object.ComponentList)
        {
            if (c == component) break;
            if (c.GetType() == component.GetType()) idx++;
        }
        // The count drops only on a type match: for the second of its type idx starts at 1, the
        // first match lowers it to 0 and the second is returned.
        foreach (var c in node.Object.ComponentList)
            if (c.GetType() == component.GetType() && idx-- == 0) return c;
        return null;
    }
}
