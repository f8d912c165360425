/*
 * Keeps the character's movement state in fields and offers a few operations on it. The two
 * ghost-distance setters also pass their value to the animator, while the sprite and colour calls
 * change nothing. Going home moves the character and its walk target together.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Player;

// TEMPORARY (level branch): the movement members that the level manager, lanterns and the actions
// call. The movement file replaces every member here; delete this file when it lands.
public sealed partial class PlayerMove
{
    public SceneObject? walkTarget;
    public Animator? anim;
    public Collider2D? playerCollider;
    public Rigidbody2D? playerRigidbody;
    public SceneObject? head;
    public SceneObject? pupils;
    public bool idle;
    public bool running;
    public bool lighting;
    public bool reaching;
    public bool canMove = true;
    public bool canSetTarget = true;
    public Vector2 homePos;
    public SceneObject? stick;
    public SceneObject? dirt;
    private bool scared;
    private bool nearGhost;
    private bool veryNearGhost;

    public bool CanMove
    {
        // Setting true also lifts a block placed on canSetTarget alone.
        set => canMove = canSetTarget = value;
    }

    public bool Scared
    {
        get => scared;
        set => scared = value;
    }

    public bool NearGhost
    {
        get => nearGhost;
        set
        {
            nearGhost = value;
            // With no animator only the field changes; one assigned later learns the value at the
            // next set.
            anim?.SetBool("NearGhost", value);
        }
    }

    public bool VeryNearGhost
    {
        get => veryNearGhost;
        set
        {
            veryNearGhost = value;
            anim?.SetBool("VeryNearGhost", value);
        }
    }

    public void SetWalkTarget(Vector2 pos)
    {
        if (walkTarget != null)
        {
            // Depth is overwritten: (3, 4) gives (3, 4, 0).
            walkTarget.Transform.Position = new Vector3(pos, 0f);
        }
    }

    public void SwitchSprites()
    {
    }

    public void ChangeColor(Color color) => _ = color;

    public void ReturnHome()
    {
        Transform.Position = new Vector3(homePos, 0f);
        // A target left behind would draw the character away from home again.
        SetWalkTarget(homePos);
    }
}
