using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Player;

/// <summary>
/// The character's mirror image in a pool: stands where the player stands and repeats every pose by
/// copying the player's animation parameters each frame. Its "Sprites" child is the player's rig
/// turned upside down (copied from the player when the scene gives none), drawn through the
/// "Reflection" material: faded, cooled and crossed by moving ripple bands.
/// </summary>
public sealed class Reflection : Component, IResettable
{
    public const string SpritesName = "Sprites";
    public const int GlareLayer = 14;
    public const int CarryLayer = 3;

    private static readonly string[] Bools = ["FacingRight", "Idle", "Running", "Throwing", "Cleaning"];
    private static readonly string[] Floats = ["Direction", "IdleNum"];

    public SceneObject? player;
    public Animator? anim;
    public Animator? playerAnim;
    public PlayerMove? playerMove;
    public SceneObject? lantern;
    public SceneObject? stick;
    public SceneObject?[] eyesGlow = [];

    /// <summary>Seconds of the ripple's own clock; moves with the frame time.</summary>
    public float rippleTime;
    public float rippleSway = 0.035f;
    public float rippleStretch = 0.05f;

    private Transform? sprites;
    private Material? look;

    public Transform? Sprites => sprites;

    /// <summary>The material every reflected sprite draws through (null until the first frame).</summary>
    public Material? Look => look;

    protected override void Awake()
    {
        player ??= Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag);
        anim ??= GetComponent<Animator>();
        playerAnim ??= player?.GetComponent<Animator>();
        playerMove ??= player?.GetComponent<PlayerMove>();
        sprites = Transform.Find(SpritesName);
        if (sprites is null && player?.Transform.Find(SpritesName) is { } rig)
        {
            sprites = Runtime.Scenes.Instantiate(rig.Object, Transform, Transform.Position).Transform;
            sprites.Object.Name = SpritesName;
            sprites.LocalPosition = Vector3.Zero;
            sprites.LocalScale = new Vector3(1f, -1f, 1f);
        }
        if (sprites != null)
        {
            lantern ??= sprites.FindDeep("Lantern")?.Object;
            stick ??= sprites.FindDeep("Stick")?.Object;
            look = new Material(ReflectionLook.Shader);
            ReflectionLook.Apply(look, 0f);
            foreach (var r in sprites.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                r.sharedMaterial = look;
            }
        }
    }

    protected override void Start() => LevelManager.manager?.resettableObjects.Add(this);

    protected override void Update()
    {
        if (player is null)
        {
            return;
        }
        Transform.Position = player.Transform.Position;
        if (anim != null && playerAnim != null)
        {
            foreach (var b in Bools)
            {
                anim.SetBool(b, playerAnim.GetBool(b));
            }
            foreach (var f in Floats)
            {
                anim.SetFloat(f, playerAnim.GetFloat(f));
            }
            anim.SetLayerWeight(CarryLayer, playerAnim.GetLayerWeight(CarryLayer));
        }
        lantern?.SetActive(LevelManager.manager?.timeOfDay == TimeOfDay.Night);
        stick?.SetActive(playerMove is { branchesHeld: > 0 });
    }

    // After the animation has posed the figure: the water moves the whole image a little.
    protected override void LateUpdate()
    {
        rippleTime += Time.deltaTime;
        if (sprites != null)
        {
            var (sway, stretch) = ReflectionLook.Wobble(rippleTime, rippleSway, rippleStretch);
            sprites.LocalPosition = new Vector3(sway, 0f, 0f);
            sprites.LocalScale = new Vector3(sprites.LocalScale.X, -stretch, 1f);
        }
        if (look != null)
        {
            ReflectionLook.Apply(look, rippleTime);
        }
    }

    public void Reset()
    {
        if (anim != null && anim.GetLayerName(GlareLayer) != "")
        {
            anim.SetLayerWeight(GlareLayer, 0f);
        }
        SetSpritesAlpha(1f);
        foreach (var e in eyesGlow)
        {
            if (e != null)
            {
                SetAlpha(e, 0f);
                e.SetActive(false);
            }
        }
        Object.SetActive(false);
    }

    public void SetSpritesAlpha(float alpha)
    {
        if (sprites != null)
        {
            SetAlpha(sprites.Object, alpha);
        }
    }

    internal static void SetAlpha(SceneObject root, float alpha)
    {
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.color = r.color with { a = alpha };
        }
    }

    // The reflection's clips are the player's and fire the same events; the image has nothing to do for them.
    public void EndCleaning()
    {
    }

    public void AddDirt(float amount) => _ = amount;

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
