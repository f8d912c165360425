/*
 * Creates a canvas object in its parent's own runtime and scene, attaches it beneath that parent,
 * and returns the transform that tool widgets are built under.
 */
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;

namespace Saltlight.Game.Devtools;

/// <summary>The developer tools' own interface layer, above the game's.</summary>
internal static class DevCanvas
{
    public static Transform Make(Transform parent)
    {
        var o = new SceneObject(parent.Object.Runtime, "DevCanvas", parent.Object.Scene);
        o.Transform.SetParent(parent, false);
        o.AddComponent<Canvas>().sortingOrder = 90;
        o.AddComponent<UIRect>();
        return o.Transform;
    }
}
