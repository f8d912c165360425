namespace Saltlight.Engine.Animation;

/// <summary>
/// Code attached to a controller state. Each animator gets its own copy of the behaviours of its
/// controller (made when it first plays), so fields are per animator. A state is entered when a
/// transition into it starts (or it is played) and left when the transition out of it ends.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The copy an animator keeps; by default a field-by-field copy.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}
