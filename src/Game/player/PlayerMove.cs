using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Input;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Audio;
using Saltlight.Game.Core;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;

namespace Saltlight.Game.Player;

/// <summary>
/// The player character: walks straight at its walk target, acts on what it was sent to, carries
/// branches and salt. Split over several files by concern (movement, actions, salt).
/// </summary>
/// <remarks>
/// This file is the movement: a held finger (or the held mouse button) places the walk target, every
/// physics step moves the body up to 5 units per second straight at it (walls stop it, there is no
/// path search), and the arrow-and-ring marker shows the target until the character gets there.
/// </remarks>
public sealed partial class PlayerMove : Component
{
    public const string PlayerTag = ContentNames.Tags.Player;
    public const int ObstacleLayer = ContentNames.Layers.Obstacle;
    public const string FlashAmountProperty = ContentNames.ShaderProperties.FlashAmount;
    public const string FlashColorProperty = ContentNames.ShaderProperties.FlashColor;

    /// <summary>Top speed in world units per second.</summary>
    private const float TopSpeed = 5f;

    // ---- scene data ----
    /// <summary>Where the character walks to; its position is the target.</summary>
    public SceneObject? walkTarget;
    public SceneObject? glow;
    public Material? flashMaterial;

    // ---- found when created ----
    public SceneObject? targetArrow;
    public SceneObject? targetRing;
    public SpriteRenderer? targetArrowSprite;
    public SpriteRenderer? targetRingSprite;
    public Vector3 initRingScale = Vector3.One;
    public Rigidbody2D? playerRigidbody;
    public Collider2D? playerCollider;
    public Animator? anim;
    public PlayFootsteps? footsteps;
    public GridGen? grid;
    public SceneObject? sprites;
    public List<SpriteRenderer> spriteList = new();
    public SceneObject? lantern;
    public SceneObject? stick;
    public SceneObject? head;
    public SceneObject? pupils;
    public SceneObject? locator;
    public SceneObject? pressSignal;
    public SceneObject? dirt;
    public SpriteRenderer? groundShadow;

    // ---- state ----
    public Touch touch;
    public bool facingRight = true;
    public bool idle;
    public bool running;
    public bool targetFading;
    public bool lighting;
    public bool reaching;
    public bool canMove = true;
    public bool canSetTarget = true;
    /// <summary>Length of the last physics step's move.</summary>
    public float maxDis;
    public Vector2 homePos;
    private bool scared;
    private bool nearGhost;
    private bool veryNearGhost;

    /// <summary>Writes both permissions: walking and moving the target.</summary>
    public bool CanMove
    {
        set => canMove = canSetTarget = value;
    }

    public bool IsIdle => idle;

    /// <summary>Where <see cref="ReturnHome"/> puts the character; the footsteps take this place's sounds as their home set.</summary>
    public Vector2 HomePos
    {
        set
        {
            homePos = value;
            footsteps?.SetInitSounds();
        }
    }

    public bool NearGhost
    {
        get => nearGhost;
        set
        {
            nearGhost = value;
            SetBool("NearGhost", value);
        }
    }

    public bool VeryNearGhost
    {
        get => veryNearGhost;
        set
        {
            veryNearGhost = value;
            SetBool("VeryNearGhost", value);
        }
    }

    /// <summary>Set by a scaring tree for its fright; while set, reaching stays on.</summary>
    public bool Scared
    {
        get => scared;
        set => scared = value;
    }

    public SceneObject? Head => head;
    public SceneObject? Pupils => pupils;

    public float FlashAmount
    {
        get => flashMaterial?.GetFloat(FlashAmountProperty) ?? 0f;
        set => flashMaterial?.SetFloat(FlashAmountProperty, value);
    }

    public Color FlashColor
    {
        get => flashMaterial?.GetColor(FlashColorProperty) ?? default;
        set => flashMaterial?.SetColor(FlashColorProperty, value);
    }

    // ---- moments ----

    protected override void Awake()
    {
        playerRigidbody = GetComponent<Rigidbody2D>();
        sprites = Transform.Find("Sprites")?.Object;
        if (sprites is null)
        {
            Log.Error($"{Object.Path}: the player has no child \"Sprites\"");
        }
        else
        {
            sprites.GetComponentsInChildren(spriteList, includeInactive: true);
            var body = ChildAt(sprites.Transform, 0, 0);
            lantern = body?.Find("Lantern")?.Object;
            stick = body?.Find("Stick")?.Object;
            var headT = body?.Find("Neck") is { ChildCount: > 0 } neck ? neck.GetChild(0) : null;
            head = headT?.Object;
            pupils = headT is null ? null : ChildAt(headT, 0, 0)?.Find("Pupils")?.Object;
        }
        locator = Transform.Find("GhostLocator") is { ChildCount: > 0 } gl ? gl.GetChild(0).Object : null;
        pressSignal = Transform.Find("PressSignal")?.Object;
        dirt = Transform.Find("Dirt")?.Object;
        groundShadow = Transform.Find("Shadow")?.Object.GetComponent<SpriteRenderer>();
        FindMarker();
        anim = GetComponent<Animator>();
        playerCollider = GetComponent<Collider2D>();
        footsteps = GetComponent<PlayFootsteps>();
        grid = Runtime.Scenes.FindWithTag(GridGen.PathfindingTag)?.GetComponent<GridGen>();
    }

    private void FindMarker()
    {
        if (walkTarget is null)
        {
            Log.Error($"{Object.Path}: the player has no walk target");
            return;
        }
        var t = walkTarget.Transform;
        if (t.ChildCount < 2)
        {
            Log.Error($"{walkTarget.Path}: the walk target needs an arrow (child 0) and a ring (child 1)");
            return;
        }
        targetArrow = t.GetChild(0).Object;
        targetRing = t.GetChild(1).Object;
        targetArrowSprite = targetArrow.GetComponent<SpriteRenderer>();
        targetRingSprite = targetRing.GetComponent<SpriteRenderer>();
        initRingScale = targetRing.Transform.LocalScale;
    }

    private static Transform? ChildAt(Transform t, params int[] indexes)
    {
        Transform? at = t;
        foreach (var i in indexes)
        {
            if (at is null || at.ChildCount <= i)
            {
                return null;
            }
            at = at.GetChild(i);
        }
        return at;
    }

    protected override void Start()
    {
        homePos = Transform.Position2D;
        CreateSaltRings();
        facingRight = true;
    }

    protected override void Update()
    {
        if (walkTarget != null)
        {
            var tx = walkTarget.Transform.Position.X;
            var x = Transform.Position.X;
            if (tx > x)
            {
                facingRight = true;
            }
            else if (tx < x)
            {
                facingRight = false;
            }
        }
        ReadInput();
        TimeGestures(Time.deltaTime);
        FlashAmount = Core.FlashLimit.Next(FlashAmount, grid != null && PlayerNodeLit() ? 0.5f : 0f, Time.deltaTime, Core.FlashLimit.Reduced(Runtime));
        WriteAnimation();
    }

    // A grid that is not built yet, or a scene without the player, has no lit cell.
    private bool PlayerNodeLit() => grid!.TryGetPlayerNode(out var node) && node.light;

    private void ReadInput()
    {
        var input = Runtime.GetService<InputState>();
        var tm = TouchManager.touchManager;
        if (input is null || !canSetTarget)
        {
            return;
        }
        // The touch manager has read this frame's tap already (it runs earlier in the frame).
        if (ReadKeysAndPad(input, tm))
        {
            return;
        }
        Vector2 screen;
        if (TouchManager.UsesTouches(input))
        {
            if (input.touchCount == 0 || (tm != null && (tm.PlayerPushed || tm.ThrewSalt)))
            {
                return;
            }
            touch = input.GetTouch(0);
            if (input.IsPointerOverUI(touch.fingerId)
                || touch.phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary))
            {
                return;
            }
            screen = touch.position + (GameManager.manager?.TouchOffset ?? Vector2.Zero);
        }
        else
        {
            if (input.IsPointerOverUI() || !input.GetMouseButton(0) || (tm != null && tm.PlayerPushed))
            {
                return;
            }
            screen = input.mousePosition;
        }
        ReviveMarker();
        Vector2 target;
        var selected = tm?.selectedItem;
        if (selected is null || selected.IsDestroyed)
        {
            var cam = Camera.Main(Runtime);
            if (cam is null)
            {
                return;
            }
            var w = cam.ScreenToWorld(screen);
            target = new Vector2(w.X, w.Y);
            if (targetRing != null)
            {
                targetRing.Transform.LocalScale = initRingScale;
            }
            SetRenderer(targetArrowSprite, true);
        }
        else
        {
            target = SelectedCentre(selected);
            SetRenderer(targetArrowSprite, false);
        }
        if (walkTarget != null)
        {
            walkTarget.Transform.Position = new Vector3(target, Transform.Position.Z);
        }
    }

    /// <summary>The centre of the selected object's collider, or its position when it has none.</summary>
    private static Vector2 SelectedCentre(SceneObject selected) =>
        selected.GetComponent<Collider2D>() is { } c ? c.Bounds.center : selected.Transform.Position2D;

    private void ReviveMarker()
    {
        StopRoutine(nameof(TargetFade));
        targetFading = false;
        if (targetArrowSprite != null)
        {
            targetArrowSprite.color = Color.White;
        }
        if (targetRingSprite != null)
        {
            targetRingSprite.color = Color.White;
        }
        SetRenderer(targetRingSprite, true);
    }

    private static void SetRenderer(Renderer? r, bool on)
    {
        if (r != null)
        {
            r.Enabled = on;
        }
    }

    private void SetBool(string name, bool value) => anim?.SetBool(name, value);

    private void WriteAnimation()
    {
        if (anim?.controller is null)
        {
            return;
        }
        if (!anim.GetBool("Cleaning"))
        {
            anim.SetBool("FacingRight", facingRight);
        }
        anim.SetBool("Idle", idle);
        anim.SetBool("Running", running);
        anim.SetBool("Lighting", lighting);
        anim.SetBool("Reaching", reaching);
        anim.SetFloat("Direction", facingRight ? 0f : 1f);
        anim.SetFloat("IdleNum", running ? 0f : 1f);
        var reach = reaching ? 1f : 0f;
        var night = LevelManager.state?.TimeOfDay == TimeOfDay.Night;
        SetLayer(5, reach);
        SetLayer(6, reach);
        SetLayer(7, reaching && night ? 1f : 0f);
        SetLayer(8, lighting ? 1f : 0f);
        SetLayer(9, lighting ? 1f : 0f);
    }

    private void SetLayer(int layer, float weight)
    {
        if (layer < anim!.layerCount)
        {
            anim.SetLayerWeight(layer, weight);
        }
    }

    protected override void FixedUpdate()
    {
        if (!canMove)
        {
            idle = true;
            running = false;
            return;
        }
        var tm = TouchManager.touchManager;
        if (tm != null && (tm.PlayerPushed || tm.ThrewSalt))
        {
            return;
        }
        if (walkTarget is null)
        {
            return;
        }
        var step = Time.fixedDeltaTime;
        var here = Transform.Position2D;
        var target = walkTarget.Transform.Position2D;
        var d = Vector2.Distance(here, target);
        if (d < 0.1f)
        {
            FadeMarkerStep(2f * step);
        }
        if (d > 0.02f)
        {
            maxDis = Math.Clamp(d * 0.1f, 0f, step * TopSpeed);
            var next = here + (target - here) / d * maxDis;
            if (playerRigidbody != null)
            {
                playerRigidbody.MovePosition(next);
            }
            else
            {
                Transform.Position2D = next;
            }
            idle = false;
            running = maxDis > step * 4.9f;
        }
        else
        {
            PutAt(target);
            idle = true;
        }
    }

    /// <summary>One step of the arrival fade: the arrow loses alpha, the ring follows; both go out at 0.</summary>
    private bool FadeMarkerStep(float amount)
    {
        if (targetArrowSprite is null)
        {
            return true;
        }
        var c = targetArrowSprite.color;
        c.a -= amount;
        targetArrowSprite.color = c;
        if (targetRingSprite != null)
        {
            targetRingSprite.color = c;
        }
        if (c.a <= 0f)
        {
            SetRenderer(targetArrowSprite, false);
            SetRenderer(targetRingSprite, false);
            return true;
        }
        return false;
    }

    private void PutAt(Vector2 p)
    {
        if (playerRigidbody != null)
        {
            playerRigidbody.position = p;
        }
        else
        {
            Transform.Position2D = p;
        }
    }

    /// <summary>Fades the marker out over half a second, then puts the target under the character.</summary>
    private IEnumerator<Wait> TargetFade()
    {
        targetFading = true;
        if (targetArrowSprite is null || targetArrowSprite.color.a <= 0f)
        {
            yield break;
        }
        while (!FadeMarkerStep(2f * Time.deltaTime))
        {
            yield return Wait.NextFrame;
        }
        targetFading = false;
        if (walkTarget != null)
        {
            walkTarget.Transform.Position = Transform.Position;
        }
        idle = true;
        running = false;
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        ContactFade(contact);
        ActionsOnContactBegin(contact);
    }

    protected override void OnContactStay(Contact2D contact)
    {
        ContactFade(contact);
        ActionsOnContactStay(contact);
    }

    // Walking into a wall fades the marker and stops the character where it stands.
    private void ContactFade(Contact2D contact)
    {
        if ((contact.OtherCollider.Object.Layer != ObstacleLayer && !onRaft) || targetFading || PressBeganThisFrame())
        {
            return;
        }
        StartRoutine(nameof(TargetFade));
    }

    private bool PressBeganThisFrame()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return false;
        }
        return input.GetMouseButtonDown(0) || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began);
    }

    // ---- operations for other components ----

    public void SetWalkTarget(Vector2 pos)
    {
        if (walkTarget != null)
        {
            walkTarget.Transform.Position = new Vector3(pos, 0f);
        }
    }

    /// <summary>Faces the character one way; the next frame turns it again when the target lies to one side.</summary>
    public void SetDirection(bool isRight) => facingRight = isRight;

    /// <summary>Puts the character and the camera at <paramref name="pos"/>; the character then walks to pos + targetOffset.</summary>
    public void Teleport(Vector2 pos, Vector2 targetOffset)
    {
        PutAt(pos);
        Transform.Position = new Vector3(pos, 0f);
        MoveMainCamera(pos);
        SetRenderer(targetArrowSprite, false);
        SetRenderer(targetRingSprite, false);
        SetWalkTarget(pos + targetOffset);
    }

    /// <summary>Back to the home position (restarts): character, camera and target, and the home footsteps.</summary>
    public void ReturnHome()
    {
        PutAt(homePos);
        Transform.Position = new Vector3(homePos, 0f);
        MoveMainCamera(homePos);
        SetWalkTarget(homePos);
        footsteps?.GetInitSounds();
    }

    private void MoveMainCamera(Vector2 pos)
    {
        if (Camera.Main(Runtime) is { } cam)
        {
            cam.Transform.Position = new Vector3(pos, cam.Transform.Position.Z);
        }
    }

    /// <summary>Fades the marker and tweens the target back under the character.</summary>
    public void ResetWalkTarget()
    {
        StartRoutine(nameof(TargetFade));
        if (walkTarget != null)
        {
            Tween.Move(walkTarget, Transform.Position, 0.05f);
        }
        if (targetRing != null && targetRing.Transform.LocalScale != initRingScale)
        {
            Tween.Scale(targetRing, initRingScale, 0.05f);
        }
    }

    public void FadeTarget() => StartRoutine(nameof(TargetFade));

    /// <summary>Sizes the ring to the selected object (pools keep it hidden) and hides the arrow.</summary>
    public void ScaleTargetRing()
    {
        SetRenderer(targetArrowSprite, false);
        if (targetRing is null)
        {
            return;
        }
        targetRing.Transform.LocalScale = Vector3.Zero;
        var selected = TouchManager.touchManager?.selectedItem;
        if (selected is null || selected.CompareTag("Pool"))
        {
            return;
        }
        var e = selected.GetComponent<Collider2D>()?.Bounds.extents.X ?? 0f;
        Tween.Scale(targetRing, new Vector3(e, e, e), 0.15f);
    }

    /// <summary>The carried lantern shows only at night.</summary>
    public void SwitchSprites() => lantern?.SetActive(LevelManager.state?.TimeOfDay == TimeOfDay.Night);

    /// <summary>
    /// Told when the level's light colour changes. The colour itself is not used on the character:
    /// the glow shows at night and the ground shadow by day.
    /// </summary>
    public void ChangeColor(Color color)
    {
        _ = color;
        var night = LevelManager.state?.TimeOfDay == TimeOfDay.Night;
        glow?.SetActive(night);
        if (groundShadow != null)
        {
            groundShadow.Enabled = !night;
        }
    }
}
