/*
 * Keeps a limb-built villager's drawing in step with the facingRight field inherited from
 * NPCAnimation. Start finds the limbs by path and caches their drawers and depth components;
 * Mirror works from these caches, so they must be filled before it runs. Update compares
 * facingRight with drawnFacingRight, which Mirror toggles itself, and so turns the figure once per
 * change. The inherited LateUpdate asks LiftSign which way to tilt the head.
 */
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A villager built from limb sprites drawn facing right, turned round part by part: every drawer
/// flips, turned parts turn the other way, the shoulders trade places and the right and left limbs
/// trade their sprites, depths, heights and angles, so the near arm stays in front.
/// </summary>
public sealed class NPCGenericAnimation : NPCAnimation
{
    public const string EyesPath = "Sprites/Root/Torso/TorsoSprite/Neck/NeckSprite/Head/HeadSprite/Eyes/EyesSprite";
    public const string RShoulderPath = "Sprites/Root/Torso/TorsoSprite/RShoulder";
    public const string LShoulderPath = "Sprites/Root/Torso/TorsoSprite/LShoulder";
    public const string RLegPath = "Sprites/Root/RLeg";
    public const string LLegPath = "Sprites/Root/LLeg";
    /// <summary>The controller layer that holds the arms still.</summary>
    public const int ArmsStillLayer = 5;

    public bool armsStill;
    public Sprite?[] eyeSprites = new Sprite?[4];
    public SpriteRenderer? eyeRenderer;
    public SpriteRenderer[] sprites = [];
    public SpriteRenderer[] rightArm = [];
    public SpriteRenderer[] leftArm = [];
    public SpriteRenderer[] rightLeg = [];
    public SpriteRenderer[] leftLeg = [];
    /// <summary>
    /// Each depth array runs parallel to its limb's drawers, with null where a drawer has no
    /// Depth2DChild.
    /// </summary>
    public Depth2DChild?[] rightArmDepth = [];
    public Depth2DChild?[] leftArmDepth = [];
    public Depth2DChild?[] rightLegDepth = [];
    public Depth2DChild?[] leftLegDepth = [];
    public Transform? lShoulder;
    public Transform? rShoulder;

    // Which way the parts are drawn now (they are authored facing right).
    private bool drawnFacingRight = true;

    protected override void Start()
    {
        eyeRenderer = Transform.Find(EyesPath)?.Object.GetComponent<SpriteRenderer>();
        rShoulder = Transform.Find(RShoulderPath);
        lShoulder = Transform.Find(LShoulderPath);
        rightArm = Drawers(rShoulder);
        leftArm = Drawers(lShoulder);
        rightLeg = Drawers(Transform.Find(RLegPath));
        leftLeg = Drawers(Transform.Find(LLegPath));
        rightArmDepth = [.. rightArm.Select(d => d.GetComponent<Depth2DChild>())];
        leftArmDepth = [.. leftArm.Select(d => d.GetComponent<Depth2DChild>())];
        rightLegDepth = [.. rightLeg.Select(d => d.GetComponent<Depth2DChild>())];
        leftLegDepth = [.. leftLeg.Select(d => d.GetComponent<Depth2DChild>())];
        sprites = Drawers(Transform);
        // The parts start out as authored, so a villager already facing left needs one turn here,
        // after the arrays above are filled.
        if (!facingRight)
        {
            Mirror();
        }
        anim?.SetLayerWeight(ArmsStillLayer, armsStill ? 1f : 0f);
    }

    private static SpriteRenderer[] Drawers(Transform? under)
    {
        if (under is null)
        {
            return [];
        }
        var found = new List<SpriteRenderer>();
        under.Object.GetComponentsInChildren(found, includeInactive: true);
        return [.. found];
    }

    protected override void Update()
    {
        // Comes before the base update, which returns early without an animator, so the parts turn
        // even then.
        if (facingRight != drawnFacingRight)
        {
            Mirror();
        }
        base.Update();
    }

    /// <summary>
    /// Multiplies the head's tilt: facing left, a lift of 15° is written as -15°, because the
    /// flipped head rises with a negative angle.
    /// </summary>
    protected override float LiftSign(bool faceRight) => faceRight ? 1f : -1f;

    /// <summary>Turns the figure round (see the class summary); twice is the figure as it was.</summary>
    public void Mirror()
    {
        drawnFacingRight = !drawnFacingRight;
        foreach (var drawer in sprites)
        {
            drawer.flipX = !drawer.flipX;
            // Signs change before SwapLimbs trades the angles: right 10° and left -20° become -10°
            // and 20°, then 20° and -10°. A second turn gives 10° and -20° again.
            if (drawer.Transform.LocalAngle != 0f)
            {
                drawer.Transform.LocalAngle = -drawer.Transform.LocalAngle;
            }
        }
        if (lShoulder != null && rShoulder != null)
        {
            var l = lShoulder.LocalPosition;
            var r = rShoulder.LocalPosition;
            // Each shoulder takes the other's X negated: left -0.3 and right 0.2 become -0.2 and
            // 0.3. Both positions are read beforehand, so the second write does not pick up the
            // first.
            lShoulder.LocalPosition = l with { X = -r.X };
            rShoulder.LocalPosition = r with { X = -l.X };
        }
        SwapLimbs(rightArm, leftArm, rightArmDepth, leftArmDepth);
        SwapLimbs(rightLeg, leftLeg, rightLegDepth, leftLegDepth);
    }

    private static void SwapLimbs(SpriteRenderer[] right, SpriteRenderer[] left, Depth2DChild?[] rightDepth, Depth2DChild?[] leftDepth)
    {
        // Limbs pair up by position in the two arrays; drawers beyond the shorter one keep their
        // own sprite and depth.
        for (var i = 0; i < right.Length && i < left.Length; i++)
        {
            var a = right[i];
            var b = left[i];
            (a.sprite, b.sprite) = (b.sprite, a.sprite);
            if (i < rightDepth.Length && i < leftDepth.Length && rightDepth[i] is { } da && leftDepth[i] is { } db)
            {
                (da.plusLayers, db.plusLayers) = (db.plusLayers, da.plusLayers);
            }
            // The height sits on each drawer's parent, so the parents trade Y and keep their X.
            if (a.Transform.Parent is { } pa && b.Transform.Parent is { } pb)
            {
                var ya = pa.LocalPosition.Y;
                pa.LocalPosition = pa.LocalPosition with { Y = pb.LocalPosition.Y };
                pb.LocalPosition = pb.LocalPosition with { Y = ya };
            }
            (a.Transform.LocalAngle, b.Transform.LocalAngle) = (b.Transform.LocalAngle, a.Transform.LocalAngle);
        }
    }

    /// <summary>Animation event: the eyes show frame <paramref name="index"/> (open, half, closed, wide).</summary>
    public void SetEyeFrame(int index)
    {
        // An index outside the array, or a missing eye drawer, leaves the eyes as they are.
        if (eyeRenderer != null && index >= 0 && index < eyeSprites.Length)
        {
            eyeRenderer.sprite = eyeSprites[index];
        }
    }
}
