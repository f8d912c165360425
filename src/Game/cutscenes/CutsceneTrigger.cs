using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes;

/// <summary>An area that starts a cutscene the first time the player walks into it, then goes away.</summary>
public sealed class CutsceneTrigger : Component
{
    public int sequenceIndex;
    public bool fadeIn = true;
    public Collider2D? trigger;

    protected override void Start() => trigger ??= GetComponent<Collider2D>();

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(PlayerMove.PlayerTag) || trigger is { Enabled: false })
        {
            return;
        }
        if (trigger != null)
        {
            trigger.Enabled = false;
        }
        LevelManager.manager?.PlaySequence(sequenceIndex, fadeIn);
        Runtime.Scenes.Destroy(Object, 1f);
    }
}
