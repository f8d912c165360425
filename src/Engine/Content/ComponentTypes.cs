/*
 * Maps plain class names to component classes by scanning assemblies, so content files can name a
 * component without its namespace. Add fills the map and records name clashes; Find checks the
 * clashes first, then the map.
 */
using System.Reflection;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Content;

/// <summary>Component classes by their plain class name, gathered from the engine and the given assemblies.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies)
        {
            Add(a);
        }
    }

    public void Add(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // Abstract, nested and Transform types, and those without a public parameterless
            // constructor, stay out, so naming one in content is reported as an unknown component.
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsNested || t == typeof(Transform) || t.GetConstructor(Type.EmptyTypes) is null)
            {
                continue;
            }
            // Adding the same assembly twice meets the same type again, which is no clash.
            if (byName.TryGetValue(t.Name, out var existing) && existing != t)
            {
                ambiguous.Add(t.Name);
            }
            byName[t.Name] = t;
        }
    }

    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (ambiguous.Contains(name))
        {
            problem = $"the component name {name} is used by more than one class";
            return null;
        }
        if (byName.TryGetValue(name, out var t))
        {
            return t;
        }
        problem = $"unknown component {name}";
        return null;
    }
}
