using Saltlight.Engine.Physics2D;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Dialogue;

/// <summary>
/// An area that starts a talk when the character touches it (each time, while no talk is open) or
/// walks into its trigger (once: the region is then gone). Under a villager it speaks that
/// villager's lines (or its cutscene talk with <see cref="sequence"/>) and turns the villager to the
/// character; on its own it speaks the lines numbered <see cref="npcID"/>.
/// </summary>
public sealed class DialogueRegion : Engine.Scenes.Component
{
    public bool sequence;
    public int npcID;
    public LevelManager? level;

    protected override void Start() => level = LevelManager.manager;

    protected override void OnContactBegin(Contact2D contact)
    {
        if (contact.OtherCollider.Object.CompareTag(PlayerMove.PlayerTag) && BoxClosed())
        {
            RegionTalk(contact.OtherCollider.Object.GetComponentInParent<PlayerMove>());
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.CompareTag(PlayerMove.PlayerTag) && BoxClosed())
        {
            RegionTalk(other.Object.GetComponentInParent<PlayerMove>());
            Runtime.Scenes.Destroy(Object);
        }
    }

    private bool BoxClosed() => level is { } l && l.dialogueBoxUI is { ActiveSelf: false };

    private void RegionTalk(PlayerMove? player)
    {
        if (level is null)
        {
            return;
        }
        if (player != null)
        {
            player.CanMove = false;
        }
        var villager = Transform.Root.Object;
        if (villager.GetComponent<NPCScript>() is { } script)
        {
            if (sequence)
            {
                level.SequenceTalk(script.sequenceIndex);
                return;
            }
            var npcAnim = villager.GetComponent<NPCAnimation>();
            if (player != null)
            {
                npcAnim?.FacePlayer(player.Transform.Position2D, player.head, player.Pupils);
            }
            level.DialogueTalk(script.npcID, npcAnim, null, null, null, true);
            return;
        }
        if (sequence)
        {
            level.SequenceTalk(npcID);
        }
        else
        {
            level.DialogueTalk(npcID, null, null, null, null, true);
        }
    }
}
