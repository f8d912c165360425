/*
 * Start looks for a label on its own object if none was assigned, then schedules PrintText by
 * name.
 */
using System.Globalization;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Devtools;

/// <summary>The frame-rate label: "FPS: " and 1 / the frame's time, twice a second.</summary>
public sealed class FPSTest : Component
{
    public UIText? text;

    protected override void Start()
    {
        text ??= GetComponent<UIText>();
        InvokeRepeating(nameof(PrintText), 0f, 0.5f);
    }

    public void PrintText()
    {
        var dt = Time.unscaledDeltaTime;
        if (text != null)
        {
            // A frame time of zero shows 0 instead of infinity; 0.03 s gives 33.3, shown as 33.
            text.text = "FPS: " + (dt > 0f ? MathF.Round(1f / dt, MidpointRounding.ToEven) : 0f).ToString(CultureInfo.InvariantCulture);
        }
    }
}
