using Saltlight.Engine.Animation;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.UI;

/// <summary>Keeps one panel of a menu open at a time; a closed panel is put away once its closing animation is over.</summary>
public sealed class ScreenManager : Engine.Scenes.Component
{
    public const string k_OpenTransitionName = "Open";
    public const string k_ClosedStateName = "Closed";

    public Animator? initiallyOpen;
    public Animator? m_Open;
    public string m_OpenParameterId = k_OpenTransitionName;

    protected override void OnEnable()
    {
        m_OpenParameterId = k_OpenTransitionName;
        if (initiallyOpen != null)
        {
            OpenPanel(initiallyOpen);
        }
    }

    public void OpenPanel(Animator anim)
    {
        if (m_Open == anim)
        {
            return;
        }
        anim.Object.SetActive(true);
        anim.Transform.SetAsLastSibling();
        CloseCurrent();
        m_Open = anim;
        m_Open.SetBool(m_OpenParameterId, true);
    }

    public void CloseCurrent()
    {
        if (m_Open is null)
        {
            return;
        }
        m_Open.SetBool(m_OpenParameterId, false);
        StartRoutine(DisablePanelDelayed(m_Open));
        m_Open = null;
    }

    private IEnumerator<Wait> DisablePanelDelayed(Animator anim)
    {
        var closedReached = false;
        var wantToClose = true;
        while (!closedReached && wantToClose)
        {
            if (anim.IsInTransition(0))
            {
                if (wantToClose)
                {
                    anim.Object.SetActive(false);
                }
                // A controller still in transition after its panel went away must not spin within the frame.
                yield return Wait.EndOfFrame;
                continue;
            }
            closedReached = anim.GetCurrentStateInfo(0).name == k_ClosedStateName;
            wantToClose = !anim.GetBool(m_OpenParameterId);
            yield return Wait.EndOfFrame;
        }
        if (wantToClose)
        {
            anim.Object.SetActive(false);
        }
    }
}
