/*
 * Copies an object hierarchy in two passes. CopyStructure first builds every object with shallow
 * clones of its components and records each original with its copy in two dictionaries.
 * RemapFields then goes through the component fields and redirects references through those
 * dictionaries. The passes can't be merged, because a field may point to an object that is copied
 * later. Host.Instantiate places and activates the result.
 */
using System.Collections;
using System.Reflection;

namespace Xiangqi.Engine;

/// <summary>A field value that knows how to copy itself when its component is copied.</summary>
public interface ICopyRemappable
{
    /// <summary>Returns the value for the copy; <paramref name="map"/> maps objects of the original hierarchy to the copy's.</summary>
    object CopyRemapped(Func<object?, object?> map);
}

/// <summary>
/// Copies an object's whole hierarchy with its components. References that point inside the
/// original hierarchy are mapped to the copy's own objects; other references are shared.
/// </summary>
internal static class ObjectCopier
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Copy(SceneObject original, Scene scene)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyStructure(original, scene, objects, components, parent: null);
        root.Name = original.Name + "(Clone)";

        // Transforms have no dictionary of their own and are found through their scene object.
        // Whatever is not in the dictionaries comes back unchanged, which keeps outside references
        // shared.
        object? Map(object? value) => value switch
        {
            SceneObject o when objects.TryGetValue(o, out var c) => c,
            Component k when components.TryGetValue(k, out var c) => c,
            Transform t when objects.TryGetValue(t.SceneObject, out var c) => c.Transform,
            _ => value,
        };

        foreach (var (from, to) in components)
        {
            RemapFields(from, to, Map);
        }

        return root;
    }

    private static SceneObject CopyStructure(
        SceneObject original,
        Scene scene,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components,
        SceneObject? parent)
    {
        // Built inactive and without a scene, so no component wakes before references are mapped.
        var copy = SceneObject.CreateTemplate(original.Name);
        objects[original] = copy;
        copy.Layer = original.Layer;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }

        var t = original.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        if (parent is not null)
        {
            // The local values set above must stay as they are, so the parent is attached without
            // keeping the world position.
            copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        foreach (var component in original.Components)
        {
            // Until RemapFields runs, the clone's fields still refer to the original's objects.
            var clone = component.ShallowCopy();
            clone.ResetLifecycleForCopy();
            components[component] = clone;
            copy.Attach(clone);
        }

        foreach (var child in t.Children)
        {
            CopyStructure(child.SceneObject, scene, objects, components, copy);
        }

        return copy;
    }

    private static void RemapFields(Component from, Component to, Func<object?, object?> map)
    {
        // DeclaredOnly returns one level's fields, private ones included, so the loop climbs the
        // base types. It stops before Component, whose own fields are left alone.
        for (var type = from.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(FieldFlags))
            {
                if (field.IsInitOnly && field.FieldType.IsValueType)
                {
                    continue;
                }

                var value = field.GetValue(from);
                var mapped = MapValue(value, map);
                // Only changed values are written; the rest rely on the shallow copy. An int field
                // is boxed once and MapValue returns that same box, so it counts as unchanged.
                if (!ReferenceEquals(mapped, value))
                {
                    field.SetValue(to, mapped);
                }
            }
        }

        // Runs when this component's fields are mapped; those of components later in the loop may
        // not be yet.
        to.AfterCopy();
    }

    /// <summary>
    /// Arrays and lists of mappable elements are rebuilt, so the copy gets its own container:
    /// [inner, outer] becomes [copy of inner, outer], and null elements stay null. Any other value,
    /// such as a List&lt;int&gt;, is returned as is and stays shared with the original unless
    /// AfterCopy replaces it.
    /// </summary>
    private static object? MapValue(object? value, Func<object?, object?> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map(value);
            case ICopyRemappable remappable:
                return remappable.CopyRemapped(map);
            case Array array when IsReferenceElement(array.GetType().GetElementType()):
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(MapValue(copy.GetValue(i), map), i);
                }

                return copy;
            }

            // Matches List<> itself only; a class derived from it falls to the default case and is
            // shared.
            case IList list when list.GetType().IsGenericType
                && list.GetType().GetGenericTypeDefinition() == typeof(List<>)
                && IsReferenceElement(list.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(MapValue(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }

    /// <summary>
    /// Judges the declared element type, not the contents: a component inside an object[] is not
    /// remapped.
    /// </summary>
    private static bool IsReferenceElement(Type? t) =>
        t is not null && (t == typeof(SceneObject) || t == typeof(Transform)
            || typeof(Component).IsAssignableFrom(t) || typeof(ICopyRemappable).IsAssignableFrom(t));
}
