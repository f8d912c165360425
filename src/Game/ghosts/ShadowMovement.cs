using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Ghosts;

/// <summary>
/// The shadow double a pool raises: it walks as the player's mirror image across the vertical line
/// x = <see cref="lineOfSymmetry"/>, strikes the player's poses, carries a lantern at night and a
/// stick while the player holds one, and is tied to the player by a dark line.
/// </summary>
/// <remarks>
/// The double plays the player's own clips, so it receives their events; it answers them with
/// nothing (the player is the one who cleans, reaches and steps).
/// </remarks>
public sealed class ShadowMovement : Component
{
    public const string LanternName = "Lantern";
    public const string StickName = "Stick";
    public const string SpritesName = "Sprites";

    private static readonly string[] CopiedBools = ["FacingRight", "Idle", "Reaching", "Lighting", "Running", "Throwing", "Cleaning"];
    private static readonly string[] CopiedFloats = ["Direction", "IdleNum"];
    private static readonly int[] CopiedLayers = [3, 5, 6, 7, 8, 9];

    /// <summary>World x of the mirror axis (the pool, an entrance or a teleport sets it).</summary>
    public float lineOfSymmetry;
    public SceneObject? playerObj;
    public Animator? anim;
    public Animator? playerAnim;
    public PlayerMove? playerMove;
    public SceneObject? lantern;
    public SceneObject? stick;
    public SpriteRenderer? shadowSprite;
    public LineRenderer? shadowLine;
    public Vector3[] linePositions = new Vector3[2];
    public Vector2 newPos;

    protected override void Start()
    {
        playerObj ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag);
        anim ??= GetComponent<Animator>();
        playerAnim ??= playerObj?.GetComponent<Animator>();
        playerMove ??= playerObj?.GetComponent<PlayerMove>();
        shadowLine ??= GetComponent<LineRenderer>();
        if (shadowLine != null)
        {
            shadowLine.sortingLayerName = "BG";
        }
        lantern ??= Transform.FindDeep(LanternName)?.Object;
        stick ??= Transform.FindDeep(StickName)?.Object;
        shadowSprite ??= Transform.Find(SpritesName)?.Object.GetComponentInChildren<SpriteRenderer>();
    }

    /// <summary>The mirror image of a point across the vertical line at <paramref name="axis"/>.</summary>
    public static Vector2 Mirror(Vector2 p, float axis) => new(2f * axis - p.X, p.Y);

    protected override void Update()
    {
        if (playerObj is null)
        {
            return;
        }
        var p = playerObj.Transform.Position2D;
        newPos = Mirror(p, lineOfSymmetry);
        Transform.Position2D = newPos;

        if (shadowLine != null)
        {
            linePositions[0] = new Vector3(newPos, 0f);
            linePositions[1] = new Vector3(p, 0f);
            shadowLine.SetPositions(linePositions);
        }

        if (anim != null && playerAnim != null && anim.controller != null && playerAnim.controller != null)
        {
            foreach (var name in CopiedBools)
            {
                if (anim.HasParameter(name) && playerAnim.HasParameter(name))
                {
                    anim.SetBool(name, playerAnim.GetBool(name));
                }
            }
            foreach (var name in CopiedFloats)
            {
                if (anim.HasParameter(name) && playerAnim.HasParameter(name))
                {
                    anim.SetFloat(name, playerAnim.GetFloat(name));
                }
            }
            foreach (var layer in CopiedLayers)
            {
                if (layer < anim.layerCount && layer < playerAnim.layerCount)
                {
                    anim.SetLayerWeight(layer, playerAnim.GetLayerWeight(layer));
                }
            }
        }

        var night = LevelManager.manager?.timeOfDay == TimeOfDay.Night;
        if (lantern != null && lantern.ActiveSelf != night)
        {
            lantern.SetActive(night);
        }
        var holding = playerMove is { branchesHeld: > 0 };
        if (stick != null && stick.ActiveSelf != holding)
        {
            stick.SetActive(holding);
        }
    }

    // The player's clip events, answered with nothing.
    public void EndCleaning()
    {
    }

    public void AddDirt(float amount) => _ = amount;

    public void UpdateStick()
    {
    }

    public void EndReaching()
    {
    }

    public void EndLighting()
    {
    }

    public void PlayStep()
    {
    }

    public void PlayWalkStep()
    {
    }

    public void PlayJump()
    {
    }

    public void PlayLand()
    {
    }
}
