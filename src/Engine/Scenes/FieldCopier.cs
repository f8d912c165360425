/*
 * Duplicates a component with a memberwise copy, then repairs its reference fields in two passes.
 * Clone gives the copy its own arrays and lists and drops its delegates; Remap then swaps
 * references by a map from template objects to their copies. Clone has to come first, because
 * Remap writes into arrays and lists in place and would otherwise change the template's. Both
 * passes walk the same field list, cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Saltlight.Engine.Scenes;

/// <summary>Copies a component's fields for a template copy and points references into the copy.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component Clone(Component source)
    {
        // Runs no constructor or field initialiser; the copy starts with the template's value in
        // every field.
        var copy = (Component)CloneMethod.Invoke(source, null)!;
        // Must precede any enabling: with a copied slot of 0 or more, Moments would take the copy
        // as already listed.
        copy.ResetEngineState();
        // Arrays and lists are the copy's own, as they would be if it had been loaded from data.
        foreach (var f in FieldsOf(source.GetType()))
        {
            var v = f.GetValue(copy);
            switch (v)
            {
                case Delegate:
                    f.SetValue(copy, null); // handlers subscribed on the template are not the copy's
                    break;
                // A shallow clone: the elements are still the template's references until Remap
                // runs.
                case Array a:
                    f.SetValue(copy, a.Clone());
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    f.SetValue(copy, Activator.CreateInstance(v.GetType(), list));
                    break;
            }
        }
        return copy;
    }

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            switch (v)
            {
                case null:
                    break;
                // Matches the value, not the declared type, so a field typed as an interface or
                // object is remapped too. A reference missing from the map is kept as it is.
                case SceneObject or Component:
                    if (map.TryGetValue(v, out var mapped))
                    {
                        f.SetValue(copy, mapped);
                    }
                    break;
                case Array a when IsReferenceElement(a.GetType().GetElementType()!):
                    for (var i = 0; i < a.Length; i++)
                    {
                        var e = a.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me))
                        {
                            a.SetValue(me, i);
                        }
                    }
                    break;
                case IList list when v.GetType().IsGenericType && IsReferenceElement(v.GetType().GetGenericArguments()[0]):
                    for (var i = 0; i < list.Count; i++)
                    {
                        var e = list[i];
                        if (e != null && map.TryGetValue(e, out var me))
                        {
                            list[i] = me;
                        }
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// An element type of object counts because it may hold either kind; other lists are skipped
    /// unscanned.
    /// </summary>
    private static bool IsReferenceElement(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs level by level because reflection on a derived type leaves out its bases' private
        // fields. Component's own fields are left to ResetEngineState.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType)
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });
}
