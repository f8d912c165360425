using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Chapter 12's ring of light on the ground: every frame its size, thicknesses, colour and centre go to
/// each of its materials ("LightRing" draws a soft ring: <see cref="ImageShade.LightRing"/>).
/// </summary>
public sealed class Level12LightRing : Component
{
    public Material?[] ringMaterials = [];
    public float ringSize = 1f;
    public Color ringColor = Color.White;
    public float innerThickness = 0.1f;
    public float outerThickness = 0.1f;
    public Vector4 position;

    protected override void Update()
    {
        foreach (var m in ringMaterials)
        {
            if (m is null)
            {
                continue;
            }
            m.SetFloat("_RingSize", ringSize);
            m.SetFloat("_InnerThick", innerThickness);
            m.SetFloat("_OuterThick", outerThickness);
            m.SetColor("_RingColor", ringColor);
            m.SetVector("_Position", position);
        }
    }
}
