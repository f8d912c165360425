using Saltlight.Engine.Animation;

namespace Saltlight.Game.UI;

/// <summary>Lets a button set its element's first bool parameter.</summary>
public sealed class UIAnimatorControl : Engine.Scenes.Component
{
    public Animator? anim;

    protected override void OnEnable() => anim = GetComponent<Animator>();

    public void SetAnimBool(bool set)
    {
        if (anim is { parameterCount: > 0 } a)
        {
            a.SetBool(a.GetParameter(0).name, set);
        }
    }
}
