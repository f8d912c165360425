namespace Saltlight.Engine.Rendering;

/// <summary>
/// A component on a camera's object that copies the camera's finished image through a material.
/// Asked once per frame, after the frame's moments ran; null means "copy unchanged" this frame.
/// </summary>
public interface IImageEffect
{
    Material? ImageEffectPass { get; }
}
