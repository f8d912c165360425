using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.UI;

/// <summary>
/// A button: a press and release on it raises <see cref="onClick"/> and then the calls bound in scene
/// data (<see cref="onClickTargets"/>[i].<see cref="onClickOperations"/>[i]()).
/// </summary>
public sealed class UIButton : UISelectable
{
    public Component?[] onClickTargets = [];
    public string?[] onClickOperations = [];

    public event Action? onClick;

    /// <summary>Runs the button's click as a tap would (nothing while it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable)
        {
            OnClick();
        }
    }

    protected internal override void OnClick()
    {
        UIBindings.Raise(this, onClick);
        UIBindings.Invoke(this, onClickTargets, onClickOperations, null);
    }
}
