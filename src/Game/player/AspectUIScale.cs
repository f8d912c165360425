using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;

namespace Saltlight.Game.Player;

/// <summary>
/// Fits a canvas to letterboxed screens: there the canvas's aspect fitter is on and the canvas
/// matches the width; elsewhere the fitter is off and it matches the height. Canvases without a
/// fitter are left alone.
/// </summary>
public sealed class AspectUIScale : Component
{
    public Component? fitter;
    public Canvas? scaler;

    protected override void Start()
    {
        if (fitter is null)
        {
            return;
        }
        scaler ??= GetComponent<Canvas>();
        var tablet = GameManager.manager is { UsingTablet: true };
        fitter.Enabled = tablet;
        if (scaler != null)
        {
            scaler.matchWidthOrHeight = tablet ? 0f : 1f;
        }
    }
}
