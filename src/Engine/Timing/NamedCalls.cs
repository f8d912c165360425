using System.Collections.Concurrent;
using System.Reflection;

namespace Saltlight.Engine.Timing;

/// <summary>
/// Operations called by name (delayed calls, routines started by name, animation events). The lookup
/// is made once per type and name and cached; an operation takes no argument or one argument.
/// </summary>
public static class NamedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? best = null;
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                {
                    continue;
                }
                // Prefer the form without an argument when both exist.
                if (best is null || m.GetParameters().Length < best.GetParameters().Length)
                {
                    best = m;
                }
            }
            if (best != null)
            {
                break;
            }
        }
        return best;
    });

    /// <summary>Calls the operation; an argument is converted to the parameter's type where it fits.</summary>
    public static object? Call(MethodInfo method, object target, object? argument)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            return method.Invoke(target, null);
        }
        return method.Invoke(target, [Convert(argument, ps[0].ParameterType)]);
    }

    private static object? Convert(object? value, Type to)
    {
        if (value is null)
        {
            return to.IsValueType ? Activator.CreateInstance(to) : null;
        }
        if (to.IsInstanceOfType(value))
        {
            return value;
        }
        if (value is IConvertible && (to.IsPrimitive || to == typeof(string) || to.IsEnum))
        {
            return to.IsEnum ? Enum.ToObject(to, System.Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture))
                : System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        return to.IsValueType ? Activator.CreateInstance(to) : null;
    }
}
