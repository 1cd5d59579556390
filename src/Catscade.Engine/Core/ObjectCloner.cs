/*
 * Builds a copy of an object tree in two passes. CopyTree first makes the new objects and
 * components and records each original with its copy in two maps; only then does CopyFields fill
 * the component fields by reflection. The maps must be complete before that, because a field may
 * point to an object that comes later in the tree. TryCopyValue decides for each value whether to
 * share, remap or rebuild it, and the field lists per type are cached across clones.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Catscade.Engine.Core;

/// <summary>
/// Deep copy of an object tree for Instantiate. Component fields are copied by these rules:
/// values, strings and assets as they are; links to objects and components remapped when they
/// point inside the copied tree; arrays and lists copied with the same rule per element;
/// [Serializable] classes copied member by member; anything else (events, maps, queues) is
/// left as the new component's constructor made it, so copies never share private state.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Appends each new object to the created list, a parent before its children.
    /// </summary>
    public static GameObject Clone(GameRuntime runtime, GameObject source, List<GameObject> created)
    {
        // Keys are compared by identity, so a type's own Equals cannot make two originals share
        // one copy.
        var objects = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(runtime, source, objects, components, created);
        foreach (var (from, to) in components)
        {
            CopyFields(from, to, from.GetType(), objects, components);
        }

        return copy;
    }

    private static GameObject CopyTree(
        GameRuntime runtime,
        GameObject source,
        Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components,
        List<GameObject> created)
    {
        var copy = new GameObject(runtime, source.Name, isTemplate: false) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        objects[source] = copy;
        created.Add(copy);
        foreach (var c in source.Components)
        {
            // Destroyed components get no map entry, so a link to one keeps pointing at the
            // original.
            if (c.IsDestroyed)
            {
                continue;
            }

            // Needs a parameterless constructor, which may be private; the values it sets stay
            // wherever CopyFields copies nothing.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.GameObject = copy;
            nc.SetEnabledSilently(c.Enabled);
            components[c] = nc;
            copy.AttachComponentSilently(nc);
        }

        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                copy.AttachChildSilently(CopyTree(runtime, child, objects, components, created));
            }
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Type type, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in FieldsOf(type))
        {
            var value = f.GetValue(from);
            if (TryCopyValue(value, f.FieldType, objects, components, out var copied))
            {
                f.SetValue(to, copied);
            }
        }
    }

    /// <summary>
    /// Returns false when the target field should keep what its constructor made. The output then
    /// still holds the original reference, which the element loops below store as it is.
    /// </summary>
    private static bool TryCopyValue(object? value, Type declared, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components, out object? copied)
    {
        copied = value;
        switch (value)
        {
            case null:
                // A null replaces the constructor's value only if the declared type is one that
                // gets copied; a null delegate field, for example, leaves the new component's own
                // handler in place.
                return IsCopiedType(declared);
            case GameObject g:
                // With A cloned together with its child B, a field naming B gets B's copy, while
                // one naming A's parent keeps that parent.
                copied = objects.TryGetValue(g, out var mg) ? mg : g;
                return true;
            case Component c:
                copied = components.TryGetValue(c, out var mc) ? mc : c;
                return true;
            case Transform t:
                copied = objects.TryGetValue(t.GameObject, out var mt) ? mt.Transform : t;
                return true;
            case string or IAsset:
                return true;
            case Array array when IsCopiedType(declared.GetElementType() ?? typeof(object)):
                // The element type comes from the array itself, not from the field, so a Derived[]
                // held in a Base[] field stays a Derived[].
                var na = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    TryCopyValue(array.GetValue(i), na.GetType().GetElementType()!, objects, components, out var e);
                    na.SetValue(e, i);
                }

                copied = na;
                return true;
            case IList list when declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>) && IsCopiedType(declared.GetGenericArguments()[0]):
                var nl = (IList)Activator.CreateInstance(declared)!;
                foreach (var item in list)
                {
                    TryCopyValue(item, declared.GetGenericArguments()[0], objects, components, out var e);
                    nl.Add(e);
                }

                copied = nl;
                return true;
            default:
                var type = value.GetType();
                if (type.IsValueType)
                {
                    return true;
                }

                if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
                {
                    // No map is kept for these, so an instance held by two fields becomes two
                    // separate copies.
                    var nd = Activator.CreateInstance(type, nonPublic: true)!;
                    CopyFields(value, nd, type, objects, components);
                    copied = nd;
                    return true;
                }

                return false;
        }
    }

    /// <summary>
    /// Judges by declared type, for nulls and for element types, where there is no value to look
    /// at. A list of int[] passes because the list leads to int[], and that to int, a value type.
    /// </summary>
    private static bool IsCopiedType(Type t) =>
        t.IsValueType || t == typeof(string) || typeof(IAsset).IsAssignableFrom(t) || typeof(GameObject) == t
        || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)
        || (t.IsArray && IsCopiedType(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsCopiedType(t.GetGenericArguments()[0]))
        || (t.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(t));

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Stops below Component, so the state kept there does not overwrite the new component's
        // own. Each level is read separately because GetFields on a derived type omits the private
        // fields of its bases.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return [.. fields];
    });
}
