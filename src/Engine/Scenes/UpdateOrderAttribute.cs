namespace Saltlight.Engine.Scenes;

/// <summary>
/// Puts a component type earlier or later in every per-frame pass (physics-step, every-frame and
/// after-every-frame moments): lower orders run first, the default is 0, and components of the same
/// order run in the order they were enabled. Use it where one component reads what another works
/// out in the same frame (the touch manager reads the tap before the character that walks to it),
/// rather than having the reader call the other itself.
/// </summary>
/// <remarks>The order belongs to the type and is read once; a subclass inherits it unless it sets its own.</remarks>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
