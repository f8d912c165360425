/*
 * Saves the Animator's parameters in parms before the object is hidden and writes them back in
 * OnEnable. The caller must run OnAnimDisable while the Animator still holds its values, because
 * nothing here reacts to the disabling itself. Restoring empties the list, so a save is written
 * back only once.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Keeps an animated figure's parameters over being hidden for a cutscene: whoever is about to hide
/// it calls <see cref="OnAnimDisable"/>, and showing it again sets them back.
/// </summary>
public sealed class PreserveAnimatorOnDisable : Component
{
    public Animator? anim;
    public List<AnimParam> parms = new();

    protected override void Awake() => anim ??= GetComponent<Animator>();

    public void OnAnimDisable()
    {
        if (anim is null)
        {
            return;
        }
        Log.Info("Saving Animator state: " + anim.parameterCount);
        foreach (var p in anim.parameters)
        {
            // Saves append, so after two saves with no enable between them the later values are
            // written last and win.
            parms.Add(new AnimParam
            {
                type = p.type,
                paramName = p.name,
                data = p.type switch
                {
                    AnimatorParameterType.Float => anim.GetFloat(p.name),
                    AnimatorParameterType.Int => anim.GetInteger(p.name),
                    AnimatorParameterType.Bool => anim.GetBool(p.name),
                    _ => null,
                },
            });
        }
    }

    protected override void OnEnable()
    {
        if (anim is null || parms.Count == 0)
        {
            return;
        }
        Log.Info("Restoring Animator state.");
        foreach (var p in parms)
        {
            // A case needs both the value's runtime type and the recorded kind to match; other
            // kinds were saved as null and match nothing, so they are skipped.
            switch (p.getData())
            {
                case float f when p.type == AnimatorParameterType.Float:
                    anim.SetFloat(p.paramName, f);
                    break;
                case int i when p.type == AnimatorParameterType.Int:
                    anim.SetInteger(p.paramName, i);
                    break;
                case bool b when p.type == AnimatorParameterType.Bool:
                    anim.SetBool(p.paramName, b);
                    break;
            }
        }
        parms.Clear();
    }
}
