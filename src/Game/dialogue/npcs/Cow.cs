/*
 * Runs a cow's grazing as two timed methods that schedule one another, each after a random 3 to 10
 * seconds, once Start has queued the first. The tail is a separate animator found from the parent
 * and given its own random speed.
 */
using Saltlight.Engine.Animation;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>A cow in its field: grazes and looks up by turns, its tail swinging at its own pace.</summary>
public sealed class Cow : Component
{
    public const string TailName = "Tail";
    public Animator? anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        Invoke(nameof(StartEating), Runtime.Random.Range(3f, 10f));
        var parent = Transform.Parent ?? Transform;
        if (parent.FindDeep(TailName)?.Object.GetComponent<Animator>() is { } tail)
        {
            tail.speed = Runtime.Random.Range(0.95f, 1.05f);
            var length = tail.GetCurrentStateInfo(0).length;
            tail.Play("TailSwing", 0, Runtime.Random.Range(0f, length));
        }
    }

    /// <summary>
    /// Checked first in both turns: when the parent, or the cow itself if it has none, is inactive,
    /// the turn returns without scheduling the next.
    /// </summary>
    private bool HerdActive => (Transform.Parent ?? Transform).Object.ActiveInHierarchy;

    public void StartEating()
    {
        if (!HerdActive)
        {
            return;
        }
        anim?.SetBool("Eating", true);
        Invoke(nameof(StopEating), Runtime.Random.Range(3f, 10f));
    }

    public void StopEating()
    {
        if (!HerdActive)
        {
            return;
        }
        anim?.SetBool("Eating", false);
        Invoke(nameof(StartEating), Runtime.Random.Range(3f, 10f));
    }
}
