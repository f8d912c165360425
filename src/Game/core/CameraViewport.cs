using Saltlight.Engine;
using Saltlight.Engine.Rendering;

namespace Saltlight.Game.Core;

/// <summary>The main camera as the game manager's screen fitting sees it.</summary>
public sealed class CameraViewport(Camera camera) : IViewportTarget
{
    // The fitting compares the screen's shape with 16:9, so it reads the whole screen's aspect.
    public float Aspect => (float)camera.Runtime.Screen.width / Math.Max(1, camera.Runtime.Screen.height);

    public Rect Viewport
    {
        get => camera.rect;
        set => camera.rect = value;
    }
}
