using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Blends this camera's image with a second camera's by <see cref="fade"/> (0 this one, 1 the other):
/// two places seen at once while a cutscene crosses between them. The second camera draws into a
/// texture of the screen's size that this effect gives it when it has none.
/// </summary>
public sealed class CrossFade : Component, IImageEffect
{
    public const string OtherTexture = "_OtherTex";

    public string effectShader = "CrossFade";
    public Camera? cam2;
    public float fade;
    public Material? material;

    public Material? ImageEffectPass => material;

    protected override void Awake()
    {
        material = new Material(effectShader);
        if (cam2 != null && cam2.targetTexture is null)
        {
            cam2.targetTexture = new RenderTexture(Object.Name + " cross-fade", Runtime.Screen.width, Runtime.Screen.height, 24);
        }
    }

    protected override void LateUpdate()
    {
        if (material is null)
        {
            return;
        }
        material.SetTexture(OtherTexture, cam2?.targetTexture);
        material.SetFloat("_Fade", fade);
    }
}
