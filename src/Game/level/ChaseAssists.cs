using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Core;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Player;
using Saltlight.Game.UI;

namespace Saltlight.Game.Level;

/// <summary>
/// The chase assists that show on screen in a level: bold outlines round the ghosts and everything
/// that can be tapped, and captions at the screen's edge, on the side they come from, for the sounds
/// that tell the player something (a ghost waking, a ghost near, a branch snapping, a lantern lit).
/// Both follow the player's settings from frame to frame. Added to every level scene when it loads.
/// </summary>
public sealed class ChaseAssists : Component
{
    public const string ObjectName = "ChaseAssists";
    /// <summary>How far each of the four outline copies sits from its sprite, in world units.</summary>
    public const float OutlineWidth = 0.07f;
    public const float CaptionSeconds = 3f;
    /// <summary>Closer than this an awake ghost counts as near (world units).</summary>
    public const float NearDistance = 6f;
    /// <summary>Screen pixels (at 720 lines) kept between a caption and the screen's edge.</summary>
    public const float EdgeMargin = 24f;
    /// <summary>Screen pixels (at 720 lines) a caption at the top keeps clear for the HUD's salt and lantern bars.</summary>
    public const float TopClearance = 120f;
    /// <summary>Room kept between two captions on one edge.</summary>
    private const float CaptionGap = 6f;
    /// <summary>Sources within this share of the half screen from the centre count as in the middle.</summary>
    public const float CentreShare = 0.35f;
    public static readonly Color OutlineColor = new(1f, 0.93f, 0.35f, 1f);
    public static readonly Color CaptionBack = new(0.04f, 0.05f, 0.11f, 0.94f);
    public static readonly Color CaptionText = new(1f, 0.95f, 0.78f, 1f);
    private static readonly Vector2[] OutlineOffsets = [new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];
    private static readonly string[] SkippedParts = ["Outline", "ArrowUI", "Shadow", "Glow", "Afterimage", "Region", "Dirt", "PressSignal", "GhostLocator", "WalkTarget"];

    private readonly Dictionary<SpriteRenderer, SpriteRenderer[]> outlines = new();
    private readonly List<Caption> captions = new();
    private readonly Dictionary<Lantern, bool> lanternLit = new();
    private readonly HashSet<Ghost> awakeGhosts = new();
    private Material? outlineMaterial;
    private PlayerSettings? settings;
    private Transform? captionLayer;
    private int lastScan = -1000;
    private int branches;
    private Caption? nearCaption;

    /// <summary>The captions on screen now (newest last).</summary>
    public IReadOnlyList<Caption> Captions => captions;

    /// <summary>How many sprites wear an outline now.</summary>
    public int OutlinedSprites => outlines.Count;

    /// <summary>Gives a level scene its assists; other scenes are left alone.</summary>
    public static void AddTo(Scene scene, Runtime runtime)
    {
        if (runtime.Scenes.FindComponent<LevelManager>() is null || runtime.Scenes.FindComponent<ChaseAssists>() != null)
        {
            return;
        }
        new SceneObject(runtime, ObjectName, scene).AddComponent<ChaseAssists>();
    }

    protected override void Awake()
    {
        settings = PlayerSettings.For(Runtime);
        outlineMaterial = new Material("Flash");
        outlineMaterial.SetFloat(PlayerMove.FlashAmountProperty, 1f);
        outlineMaterial.SetColor(PlayerMove.FlashColorProperty, OutlineColor);
    }

    protected override void LateUpdate()
    {
        UpdateOutlines();
        UpdateCaptions();
    }

    // ---- outlines ----

    private void UpdateOutlines()
    {
        if (!settings!.Outlines)
        {
            if (outlines.Count > 0)
            {
                foreach (var copies in outlines.Values)
                {
                    foreach (var c in copies)
                    {
                        Runtime.Destroy(c.Object);
                    }
                }
                outlines.Clear();
            }
            return;
        }
        if (Time.frameCount - lastScan >= 30)
        {
            lastScan = Time.frameCount;
            foreach (var target in Targets())
            {
                foreach (var r in target.GetComponentsInChildren<SpriteRenderer>())
                {
                    if (!outlines.ContainsKey(r) && r.sprite != null && !Skipped(r.Transform, target.Transform))
                    {
                        outlines[r] = MakeOutline(r);
                    }
                }
            }
        }
        List<SpriteRenderer>? gone = null;
        foreach (var (source, copies) in outlines)
        {
            if (source.IsDestroyed)
            {
                (gone ??= new()).Add(source);
                continue;
            }
            var on = source.IsActiveAndEnabled && source.color.a > 0.05f;
            foreach (var c in copies)
            {
                c.sprite = source.sprite;
                c.flipX = source.flipX;
                c.flipY = source.flipY;
                c.sortingLayerName = source.sortingLayerName;
                c.sortingOrder = source.sortingOrder - 1;
                c.color = Color.White.WithAlpha(source.color.a);
                c.overLightMap = true; // as bright at night as by day
                c.Enabled = on;
            }
        }
        foreach (var g in gone ?? [])
        {
            foreach (var c in outlines[g])
            {
                if (!c.IsDestroyed)
                {
                    Runtime.Destroy(c.Object);
                }
            }
            outlines.Remove(g);
        }
    }

    /// <summary>The ghosts, and every object with a tap region (the character itself aside).</summary>
    private IEnumerable<SceneObject> Targets()
    {
        foreach (var g in Runtime.Scenes.FindComponents<Ghost>())
        {
            yield return g.Object;
        }
        foreach (var region in Runtime.Scenes.FindComponents<SelectableRegion>())
        {
            if (region.Transform.Parent?.Object is { } owner && !owner.CompareTag(PlayerMove.PlayerTag))
            {
                yield return owner;
            }
        }
    }

    private static bool Skipped(Transform t, Transform root)
    {
        for (var at = t; at != null && at != root; at = at.Parent)
        {
            if (SkippedParts.Any(p => at.Object.Name.StartsWith(p, StringComparison.Ordinal)))
            {
                return true;
            }
        }
        return false;
    }

    private SpriteRenderer[] MakeOutline(SpriteRenderer source)
    {
        var copies = new SpriteRenderer[OutlineOffsets.Length];
        var scale = source.Transform.LossyScale;
        for (var i = 0; i < copies.Length; i++)
        {
            var o = new SceneObject(Runtime, "Outline" + i, source.Object.Scene);
            o.Layer = source.Object.Layer;
            o.Transform.SetParent(source.Transform, false);
            // The offset is in world units whatever the sprite's own scale.
            var off = OutlineOffsets[i] * OutlineWidth;
            o.Transform.LocalPosition = new Vector3(off.X / NonZero(scale.X), off.Y / NonZero(scale.Y), 0f);
            var r = o.AddComponent<SpriteRenderer>();
            r.material = outlineMaterial;
            copies[i] = r;
        }
        return copies;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-4f ? 1f : MathF.Abs(v);

    // ---- captions ----

    private void UpdateCaptions()
    {
        var level = LevelManager.manager;
        var on = settings!.Captions;
        var player = Runtime.Scenes.FindWithTag(PlayerMove.PlayerTag);
        if (level != null && player != null)
        {
            Listen(level, player, on);
        }
        for (var i = captions.Count - 1; i >= 0; i--)
        {
            var c = captions[i];
            c.age += Time.deltaTime;
            var ended = !on || (c != nearCaption && c.age >= CaptionSeconds);
            if (ended)
            {
                if (c == nearCaption)
                {
                    nearCaption = null;
                }
                Runtime.Destroy(c.root);
                captions.RemoveAt(i);
                continue;
            }
            Place(c);
            var fade = c == nearCaption ? 1f : Math.Clamp((CaptionSeconds - c.age) / 0.5f, 0f, 1f);
            c.group.alpha = fade;
        }
    }

    /// <summary>Works out which of the telling sounds happened this frame; the lists stay up to date with captions off too.</summary>
    private void Listen(LevelManager level, SceneObject player, bool show)
    {
        foreach (var go in level.activeGhosts)
        {
            if (go is null || go.IsDestroyed || go.GetComponent<Ghost>() is not { } ghost)
            {
                continue;
            }
            if (ghost.awake && awakeGhosts.Add(ghost) && show)
            {
                Say("A ghost wakes", ghost.Transform.Position2D);
            }
        }
        awakeGhosts.RemoveWhere(g => g.IsDestroyed || !g.awake);

        Ghost? closest = null;
        var closestDistance = float.PositiveInfinity;
        var here = player.Transform.Position2D;
        foreach (var g in awakeGhosts)
        {
            var d = Vector2.Distance(g.Transform.Position2D, here);
            if (!g.readyToDie && d < closestDistance)
            {
                closest = g;
                closestDistance = d;
            }
        }
        var near = closest != null && closestDistance < NearDistance;
        if (near && show)
        {
            if (nearCaption is null)
            {
                nearCaption = Say("A ghost is near", closest!.Transform.Position2D);
            }
            nearCaption.source = closest!.Transform.Position2D;
        }
        else if (nearCaption != null)
        {
            nearCaption.age = CaptionSeconds - 0.5f;
            nearCaption = null;
        }

        var held = player.GetComponent<PlayerMove>()?.branchesHeld ?? 0;
        if (held > branches && show)
        {
            Say("A branch snaps", player.Transform.Position2D);
        }
        branches = held;

        foreach (var lanternObject in level.lanterns)
        {
            if (lanternObject is null || lanternObject.IsDestroyed || lanternObject.GetComponent<Lantern>() is not { } lantern)
            {
                continue;
            }
            var was = lanternLit.TryGetValue(lantern, out var w) && w;
            if (lantern.lit && !was && lanternLit.ContainsKey(lantern) && show)
            {
                Say("A lantern is lit", lantern.Transform.Position2D);
            }
            lanternLit[lantern] = lantern.lit;
        }
    }

    private Caption Say(string text, Vector2 source)
    {
        var layer = CaptionLayer();
        var root = UIBuild.Rect(layer, "Caption", UIBuild.Centre, Vector2.Zero, new Vector2(330f, 56f));
        var group = root.AddComponent<CanvasGroup>();
        UIBuild.Image(root, CaptionBack, "ui/panel", raycast: false);
        var label = UIBuild.Label(UIBuild.Stretch(root.Transform, "Text", -10f), text, 26f, CaptionText, UIHorizontalAlignment.Center);
        var c = new Caption(text, source, root, root.GetComponent<UIRect>()!, label, group);
        captions.Add(c);
        Place(c);
        Log.Debug($"Caption \"{text}\" at the {c.edge.ToString().ToLowerInvariant()} edge, its source {(c.offScreen ? "off" : "on")} screen (frame {Time.frameCount})");
        return c;
    }

    /// <summary>
    /// Puts a caption on the edge of the screen the sound comes from: where the line from the screen's
    /// centre to the source leaves the screen, or the nearest edge to a source on screen. Several
    /// captions on one edge stack away from it.
    /// </summary>
    private void Place(Caption c)
    {
        var cam = Camera.Main(Runtime);
        var canvas = captionLayer?.Object.GetComponent<Canvas>();
        if (cam is null || canvas is null)
        {
            return;
        }
        var size = canvas.Size;
        var half = size * 0.5f;
        var screen = cam.WorldToScreen(new Vector3(c.source, 0f));
        var scale = canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        var p = new Vector2(screen.X, screen.Y) / scale - half;
        var box = c.rect.sizeDelta * 0.5f;
        var limit = half - box - new Vector2(EdgeMargin);
        c.edge = EdgeOf(p, half);
        c.offScreen = MathF.Abs(p.X) > half.X || MathF.Abs(p.Y) > half.Y;
        var pos = c.edge switch
        {
            CaptionEdge.Left => new Vector2(-limit.X, Math.Clamp(p.Y, -limit.Y, limit.Y)),
            CaptionEdge.Right => new Vector2(limit.X, Math.Clamp(p.Y, -limit.Y, limit.Y)),
            CaptionEdge.Top => new Vector2(Math.Clamp(p.X, -limit.X, limit.X), half.Y - box.Y - TopClearance),
            _ => new Vector2(Math.Clamp(p.X, -limit.X, limit.X), -limit.Y),
        };
        var inward = c.edge switch
        {
            CaptionEdge.Left or CaptionEdge.Right => new Vector2(0f, -64f),
            CaptionEdge.Top => new Vector2(0f, -64f),
            _ => new Vector2(0f, 64f),
        };
        // Steps away from the edge past every earlier caption on it whose box this one would touch:
        // two sounds a little apart along the bottom edge share it side by side only if they fit.
        var at = pos;
        for (var step = 0; step < captions.Count && Covers(c, at); step++)
        {
            at += inward;
        }
        c.rect.anchoredPosition = at;
        c.label.text = c.edge switch
        {
            CaptionEdge.Left => "« " + c.text,
            CaptionEdge.Right => c.text + " »",
            _ => c.text,
        };
    }

    /// <summary>The edge a point (relative to the screen's centre) lies towards, weighing the screen's shape.</summary>
    private bool Covers(Caption c, Vector2 at)
    {
        var size = c.rect.sizeDelta;
        foreach (var other in captions)
        {
            if (other == c)
            {
                return false;
            }
            var d = other.rect.anchoredPosition - at;
            if (other.edge == c.edge && MathF.Abs(d.X) < (size.X + other.rect.sizeDelta.X) * 0.5f + CaptionGap
                && MathF.Abs(d.Y) < (size.Y + other.rect.sizeDelta.Y) * 0.5f + CaptionGap)
            {
                return true;
            }
        }
        return false;
    }

    public static CaptionEdge EdgeOf(Vector2 p, Vector2 half)
    {
        var nx = p.X / half.X;
        var ny = p.Y / half.Y;
        // A sound from the middle of the screen (the character's own doing) is told at the bottom.
        if (MathF.Abs(nx) < CentreShare && MathF.Abs(ny) < CentreShare)
        {
            return CaptionEdge.Bottom;
        }
        if (MathF.Abs(nx) >= MathF.Abs(ny))
        {
            return nx < 0f ? CaptionEdge.Left : CaptionEdge.Right;
        }
        return ny < 0f ? CaptionEdge.Bottom : CaptionEdge.Top;
    }

    private Transform CaptionLayer()
    {
        if (captionLayer is { } t && !t.Object.IsDestroyed)
        {
            return t;
        }
        var o = new SceneObject(Runtime, "Captions", Object.Scene);
        o.Transform.SetParent(Transform, false);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        o.AddComponent<UIRect>();
        captionLayer = o.Transform;
        return o.Transform;
    }

    public enum CaptionEdge { Left, Right, Top, Bottom }

    public sealed class Caption(string text, Vector2 source, SceneObject root, UIRect rect, UIText label, CanvasGroup group)
    {
        public string text = text;
        public Vector2 source = source;
        public SceneObject root = root;
        public UIRect rect = rect;
        public UIText label = label;
        public CanvasGroup group = group;
        public float age;
        public CaptionEdge edge;
        /// <summary>Whether the sound's source was outside the screen when last placed.</summary>
        public bool offScreen;
    }
}
