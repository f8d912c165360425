using System.Numerics;
using Saltlight.Engine.UI;

namespace Saltlight.Game.UI;

/// <summary>
/// Lines up the active children of a HUD panel from left to right, from child <see cref="firstChild"/>
/// on: the lantern counter and the salt bags make their icons at run time and leave the placing to this.
/// </summary>
public sealed class UIRow : Engine.Scenes.Component
{
    public int firstChild;
    public float startX = 48f;
    public float spacing = 56f;

    protected override void LateUpdate()
    {
        var t = Transform;
        var k = 0;
        for (var i = firstChild; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } r)
            {
                continue;
            }
            r.anchoredPosition = new Vector2(startX + k * spacing, r.anchoredPosition.Y);
            k++;
        }
    }
}
