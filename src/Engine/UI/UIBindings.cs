using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Engine.UI;

/// <summary>
/// Calls bound in scene data: pairs of a target component and an operation name, as buttons and
/// toggles keep them. Kept as two arrays so template copies point at their own targets.
/// A missing operation or a failing one is logged with the element's path; the others still run.
/// </summary>
internal static class UIBindings
{
    public static void Invoke(Component owner, Component?[] targets, string?[] operations, object? argument)
    {
        var n = Math.Min(targets.Length, operations.Length);
        for (var i = 0; i < n; i++)
        {
            var target = targets[i];
            var op = operations[i];
            if (target is null || string.IsNullOrEmpty(op))
            {
                continue;
            }
            var method = NamedCalls.Find(target.GetType(), op);
            if (method is null && target.owner != null)
            {
                // Content names the target object, which makes the reference its first component (the
                // transform); the operation is then looked for on the object's other components.
                foreach (var c in target.owner.Components)
                {
                    if (NamedCalls.Find(c.GetType(), op) is { } m)
                    {
                        target = c;
                        method = m;
                        break;
                    }
                }
            }
            if (method is null)
            {
                owner.Log.Error($"{owner.Object.Path}: {target.GetType().Name} has no operation '{op}'");
                continue;
            }
            try
            {
                NamedCalls.Call(method, target, argument);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                owner.Log.Error($"{owner.Object.Path}: {target.GetType().Name}.{op} failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }

    public static void Raise(Component owner, Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                owner.Log.Error($"{owner.Object.Path}: a click handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public static void Raise(Component owner, Action<bool>? handlers, bool value)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(value);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                owner.Log.Error($"{owner.Object.Path}: a change handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
