using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Cutscenes.LevelScripts;

/// <summary>
/// Chapter 1's gate behind the player: walking through it closes it, puts away the colliders that
/// kept the player in the village and makes the gate solid.
/// </summary>
public sealed class ScrLevel1Gate : Component
{
    public SceneObject? startColliders;
    public Gate? gate;
    public BoxCollider2D[] triggers = [];

    protected override void Awake()
    {
        gate ??= GetComponent<Gate>();
        if (triggers.Length == 0)
        {
            triggers = Object.GetComponents<BoxCollider2D>().Where(b => b.isTrigger).ToArray();
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(PlayerMove.PlayerTag))
        {
            CloseGate();
        }
    }

    public void CloseGate()
    {
        startColliders?.SetActive(false);
        if (Transform.Parent?.Object.GetComponent<BoxCollider2D>() is { } wall)
        {
            wall.Enabled = true;
        }
        gate?.OpenGate();
        foreach (var t in triggers)
        {
            t.Enabled = false;
        }
    }
}
