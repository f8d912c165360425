using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// One side of a border between two grounds: crossing it gives the character this side's footsteps,
/// wakes the switches on the other side and puts this one to sleep. A stage restart brings back the
/// side that was awake when the level started.
/// </summary>
public sealed class FootstepSwitch : Component, IResettable
{
    public SceneObject?[] switchTo = [];
    public AudioClip?[] steps = new AudioClip?[2];
    public AudioClip?[] walkSteps = new AudioClip?[2];
    public AudioClip? jump;
    public AudioClip? land;
    public bool initActive;

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        // Only the side awake at level start gets here before its partner; a partner woken later finds it marked.
        var partner = switchTo.Length > 0 ? switchTo[0]?.GetComponent<FootstepSwitch>() : null;
        if (partner is null || !partner.initActive)
        {
            initActive = true;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.Object.CompareTag(PlayerMove.PlayerTag))
        {
            return;
        }
        other.Object.GetComponent<PlayFootsteps>()?.Take(new FootstepSet(steps, walkSteps, jump, land));
        Flip();
    }

    public void Reset()
    {
        if (!initActive && Object.ActiveSelf)
        {
            Flip();
        }
    }

    private void Flip()
    {
        foreach (var o in switchTo)
        {
            o?.SetActive(true);
        }
        Object.SetActive(false);
    }
}
