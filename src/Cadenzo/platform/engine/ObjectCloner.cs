/*
 * Clones in two passes that share one map from each original to its copy. CopyTree first builds
 * the objects and shallow component copies and fills the map; RemapFields then goes over each
 * copied component, redirects its references through the map and gives it its own collections.
 * Awakening is held back through both passes and comes last, so components awake with their
 * references already pointing into the copy.
 */
using System.Reflection;

namespace Cadenzo.Platform;

/// <summary>
/// Copies an object tree with its components. Fields that refer to objects or components inside
/// the copied tree are pointed at their copies; lists of them are copied as new lists; everything
/// else (sprites, records, strings) is shared, as with any template.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public static GameObject Clone(GameObject template, GameObject? parent)
    {
        // Compares by reference, so a type with its own Equals cannot make two originals share one
        // copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        bool wasDeferred = Engine.DeferAwake;
        Engine.DeferAwake = true;
        GameObject copy;
        try
        {
            copy = CopyTree(template, parent, map);
            // Needs the finished map: a component on the first child may refer to one on the last.
            // References missing from the map lead outside the tree and stay as they are.
            foreach (var pair in map)
            {
                if (pair.Value is Component c)
                {
                    RemapFields(c, map);
                }
            }
        }
        finally
        {
            Engine.DeferAwake = wasDeferred;
        }
        // In a clone made while awakening was already deferred, the copy is returned unawakened
        // and the flag stays set; awakening it is left to whoever set the flag.
        if (!wasDeferred)
        {
            copy.AwakeTree();
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, parent, src.ActiveSelf)
        {
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
            Tag = src.Tag,
        };
        map[src] = dst;
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so a copied field that referred to it still
            // refers to the template's one.
            if (c.IsDestroyed)
            {
                continue;
            }
            // Runs no constructor or field initializer: private state comes over as it stands, and
            // reference fields still point at the template's data until RemapFields. The
            // life-cycle flags come over too, hence the resets, without which a copy of an
            // awakened component would count as awakened.
            var cc = (Component)MemberwiseCloneOf(c);
            cc.Awakened = false;
            cc.Started = false;
            cc.IsDestroyed = false;
            map[c] = cc;
            dst.AttachComponent(cc);
        }
        foreach (var child in src.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, dst, map);
            }
        }
        return dst;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it can be called on another object only through reflection.
    /// </summary>
    private static readonly MethodInfo _memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => _memberwiseClone.Invoke(o, null)!;

    private static FieldInfo[] FieldsOf(Type t)
    {
        if (_fields.TryGetValue(t, out var f))
        {
            return f;
        }
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, so each level is asked for its own;
        // DeclaredOnly keeps inherited fields from being listed twice.
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Numbers, structs and strings are already right after the shallow copy. The owner
                // link is kept out of remapping as well.
                if (fi.FieldType.IsValueType || fi.FieldType == typeof(string) || fi.Name == "<GameObject>k__BackingField")
                {
                    continue;
                }
                list.Add(fi);
            }
        }
        f = list.ToArray();
        _fields[t] = f;
        return f;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            var value = fi.GetValue(c);
            if (value == null)
            {
                continue;
            }
            if (fi.IsInitOnly)
            {
                // Engine-owned collections (ring buffers, listener lists) start fresh in the copy.
                if (value is ButtonEvent)
                {
                    fi.SetValue(c, new ButtonEvent());
                }
                else if (value is Array arr && arr.GetType().GetElementType()!.IsValueType)
                {
                    // Without its own array the copy would write into the template's, as with the
                    // particle arrays of ParticleBurst. Reflection can set a readonly instance
                    // field after construction.
                    fi.SetValue(c, arr.Clone());
                }
                else if (value is IList || value is IDictionary || value.GetType().IsGenericType)
                {
                    var copy = CopyCollection(value, map);
                    if (copy != null)
                    {
                        fi.SetValue(c, copy);
                    }
                }
                continue;
            }
            if (map.TryGetValue(value, out var mapped))
            {
                fi.SetValue(c, mapped);
            }
            else if (value is Array a && a.GetType().GetElementType()!.IsValueType)
            {
                fi.SetValue(c, a.Clone());
            }
            else if (value is IList || value is IDictionary)
            {
                var copy = CopyCollection(value, map);
                if (copy != null)
                {
                    fi.SetValue(c, copy);
                }
            }
        }
    }

    private static object? CopyCollection(object value, Dictionary<object, object> map)
    {
        var t = value.GetType();
        if (value is Array arr)
        {
            var copy = (Array)arr.Clone();
            // With A copied as A', the array [A, X, null] becomes [A', X, null] when X lies
            // outside the tree.
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null && map.TryGetValue(e, out var m))
                {
                    copy.SetValue(m, i);
                }
            }
            return copy;
        }
        if (value is IList list && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var e in list)
            {
                copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
            }
            return copy;
        }
        if (value is IDictionary dict && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in dict)
            {
                var v = e.Value != null && map.TryGetValue(e.Value, out var m) ? m : e.Value;
                // Only values are redirected; a key that is an object of the tree stays the
                // original.
                copy[e.Key] = v;
            }
            return copy;
        }
        if (t.IsGenericType && t.GetConstructor(Type.EmptyTypes) != null && value is IEnumerable)
        {
            // Sets, queues and stacks: a fresh empty one; their content is run-time state.
            return Activator.CreateInstance(t);
        }
        // Tells RemapFields to leave the field alone, so the copy shares this collection with the
        // template.
        return null;
    }
}
