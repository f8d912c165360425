using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// Full-screen passes on a camera, in order: the camera's image goes through each material in turn.
/// Other components on the camera's object that implement <see cref="IImageEffect"/> add their
/// pass at their place among the object's components.
/// </summary>
public sealed class ImageEffects : Component
{
    public List<Material> passes = new();
}
