/*
 * Finds by reflection which moments a component type overrides, so that Moments lists a component
 * only for the passes it has code for. The result is built on the first request for a type and
 * then cached. Moments picks a slot list by Order both when adding and when removing a component,
 * so the value must stay the same for a type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Saltlight.Engine.Scenes;

/// <summary>Which moments a component type overrides, worked out once per type.</summary>
internal sealed class MomentFlags
{
    private static readonly ConcurrentDictionary<Type, MomentFlags> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool Physics { get; private init; }
    /// <summary>The type's place in the per-frame passes (<see cref="UpdateOrderAttribute"/>).</summary>
    public int Order { get; private init; }

    public static MomentFlags For(Type type) => Cache.GetOrAdd(type, Build);

    private static MomentFlags Build(Type type)
    {
        bool Overrides(string name)
        {
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // The base definition tells a real override from a method that only hides the
                // name. If B derives from A and only A overrides Update, the walk finds nothing on
                // B, then matches on A.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    return true;
                }
            }
            return false;
        }
        return new MomentFlags
        {
            Update = Overrides(nameof(Component.Update)),
            LateUpdate = Overrides(nameof(Component.LateUpdate)),
            FixedUpdate = Overrides(nameof(Component.FixedUpdate)),
            Physics = Overrides(nameof(Component.OnTriggerEnter)) || Overrides(nameof(Component.OnTriggerStay))
                || Overrides(nameof(Component.OnTriggerExit)) || Overrides(nameof(Component.OnContactBegin))
                || Overrides(nameof(Component.OnContactStay)),
            Order = type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0,
        };
    }
}
