using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Player;

/// <summary>On a letterboxed screen the camera draws into the game manager's 16:9 viewport.</summary>
public sealed class AspectCamera : Component
{
    public Camera? cam;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (cam != null && GameManager.manager is { UsingTablet: true } gm)
        {
            cam.rect = gm.NewRect;
        }
    }
}
