using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Keeps the character readable behind scenery: a copy of its rig drawn over everything in a soft
/// flat colour, faded in while a crown, a post or a roof in front of the character covers it and out
/// again when it steps clear. The copy follows the rig's pose part by part after the animation.
/// </summary>
public sealed class Silhouette : Component
{
    public const string Shader = "Silhouette";
    public const string CopyName = "Silhouette";

    /// <summary>Parents of the scenery that can cover the character (trees, houses, lanterns).</summary>
    public SceneObject?[] covers = [];
    public Color color = new(0.93f, 0.95f, 1f, 1f);
    /// <summary>How strongly the copy shows when covered.</summary>
    public float strength = 0.62f;
    public float fadeTime = 0.2f;
    /// <summary>0 hidden, 1 fully shown.</summary>
    public float amount;
    public bool covered;

    private readonly List<(Transform From, Transform To)> parts = new();
    private readonly List<(SpriteRenderer From, SpriteRenderer To)> sprites = new();
    private readonly List<SpriteRenderer> coverSprites = new();
    private Transform? rig;
    private Transform? copy;
    private SortingGroup? ownGroup;
    private Material? look;

    public Material? Look => look;

    protected override void Start()
    {
        rig = Transform.Find("Sprites");
        ownGroup = GetComponent<SortingGroup>();
        if (rig is null)
        {
            return;
        }
        copy = Runtime.Scenes.Instantiate(rig.Object, Transform, Transform.Position).Transform;
        copy.Object.Name = CopyName;
        copy.LocalPosition = rig.LocalPosition;
        var group = copy.Object.AddComponent<SortingGroup>();
        group.sortingLayerName = "FG";
        group.sortingOrder = 50;
        look = new Material(Shader);
        Pair(rig, copy);
        foreach (var c in covers)
        {
            if (c != null)
            {
                coverSprites.AddRange(c.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
                    .Where(s => s.sortingLayerName is "Default" or ""));
            }
        }
        Apply();
    }

    private void Pair(Transform from, Transform to)
    {
        parts.Add((from, to));
        if (from.Object.GetComponent<SpriteRenderer>() is { } a && to.Object.GetComponent<SpriteRenderer>() is { } b)
        {
            b.sharedMaterial = look;
            b.sortingLayerName = "FG"; // over everything, as its group is
            sprites.Add((a, b));
        }
        for (var i = 0; i < from.ChildCount && i < to.ChildCount; i++)
        {
            Pair(from.GetChild(i), to.GetChild(i));
        }
    }

    protected override void LateUpdate()
    {
        if (copy is null)
        {
            return;
        }
        covered = IsCovered();
        var step = fadeTime > 0f ? Time.deltaTime / fadeTime : 1f;
        amount = covered ? MathF.Min(1f, amount + step) : MathF.Max(0f, amount - step);
        Apply();
    }

    private void Apply()
    {
        if (copy is null || look is null)
        {
            return;
        }
        copy.Object.SetActive(amount > 0f);
        look.SetColor("_Color", color);
        look.SetFloat("_Alpha", strength * amount);
        if (amount <= 0f)
        {
            return;
        }
        foreach (var (from, to) in parts)
        {
            to.LocalPosition = from.LocalPosition;
            to.LocalEulerAngles = from.LocalEulerAngles;
            to.LocalScale = from.LocalScale;
            if (to != copy)
            {
                to.Object.SetActive(from.Object.ActiveSelf);
            }
        }
        foreach (var (from, to) in sprites)
        {
            to.sprite = from.sprite;
            to.flipX = from.flipX;
            to.color = from.color;
            to.Enabled = from.Enabled;
        }
    }

    /// <summary>Whether a scenery sprite drawn in front of the character lies over its body or head.</summary>
    public bool IsCovered()
    {
        var feet = Transform.Position2D;
        var body = feet + new Vector2(0f, 0.55f);
        var head = feet + new Vector2(0f, 1.05f);
        var mine = ownGroup?.sortingOrder ?? 0;
        foreach (var s in coverSprites)
        {
            if (!s.IsActiveAndEnabled || s.sprite is null)
            {
                continue;
            }
            var order = s.Object.GetComponentInParent<SortingGroup>()?.sortingOrder ?? s.sortingOrder;
            if (order <= mine)
            {
                continue;
            }
            var b = s.bounds;
            if (InsideOval(b, body) || InsideOval(b, head))
            {
                return true;
            }
        }
        return false;
    }

    // Crowns and roofs are rounder than their boxes: the oval inside the box, a little shrunk.
    private static bool InsideOval(Rect b, Vector2 p)
    {
        if (b.width <= 0f || b.height <= 0f)
        {
            return false;
        }
        var dx = (p.X - b.center.X) / (b.width * 0.45f);
        var dy = (p.Y - b.center.Y) / (b.height * 0.45f);
        return (dx * dx) + (dy * dy) <= 1f;
    }
}
