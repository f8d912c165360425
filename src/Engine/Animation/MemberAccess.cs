/*
 * Looks up a field or property by name through reflection and compiles two delegates that present
 * it as a float, whatever its own numeric or bool type. For is the way in: it returns the cached
 * accessor for the type and name, or has Build make it. Null means there is no usable member.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Saltlight.Engine.Animation;

/// <summary>
/// Compiled get and set of a component's float, int or bool field or property, made once per type
/// and member, so animating a field costs no reflection or boxing per frame.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// A null result is stored too, so a name that cannot be animated is searched for only until
    /// its first answer is cached.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> Cache = new();

    private MemberAccess(Func<object, float> get, Action<object, float> set, Type valueType)
    {
        Get = get;
        Set = set;
        ValueType = valueType;
    }

    /// <summary>
    /// The target must be an instance of the type passed to For; the compiled cast throws
    /// otherwise.
    /// </summary>
    public Func<object, float> Get { get; }
    public Action<object, float> Set { get; }
    public Type ValueType { get; }

    public static MemberAccess? For(Type type, string member) => Cache.GetOrAdd((type, member), static key => Build(key.Item1, key.Item2));

    private static MemberAccess? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? member = null;
        Type? valueType = null;
        // Walks up one class at a time because reflection on a derived type does not return
        // private members of its bases. The nearest usable declaration wins; a readonly field or
        // one-way property is passed over and the search goes on.
        for (var t = type; t != null && member is null; t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly)
            {
                member = f;
                valueType = f.FieldType;
                break;
            }
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0)
            {
                member = p;
                valueType = p.PropertyType;
            }
        }
        // Double is accepted as well, narrowed to float when read; other types give null.
        if (member is null || valueType is null || (valueType != typeof(float) && valueType != typeof(int) && valueType != typeof(bool) && valueType != typeof(double)))
        {
            return null;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var typed = Expression.Convert(target, type);
        var access = member is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)member);
        Expression read = valueType == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        // A bool is true only above 0.5. An int is rounded first, as the conversion alone would
        // cut 2.9 to 2; halves go to the even number, so 2.5 gives 2 and 3.5 gives 4.
        Expression write = valueType == typeof(bool)
            ? Expression.GreaterThan(value, Expression.Constant(0.5f))
            : valueType == typeof(int)
                ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : Expression.Convert(value, valueType);
        var get = Expression.Lambda<Func<object, float>>(read, target).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, write), target, value).Compile();
        return new MemberAccess(get, set, valueType);
    }
}
