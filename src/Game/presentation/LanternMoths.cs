using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Presentation;

/// <summary>
/// Life round a lit lantern at night: moths circling the flame on looping paths with fluttering
/// wings, and fireflies drifting farther out and glowing softly on and off. Made when the flame first
/// lights (it is the flame's child), gone with it when it goes out.
/// </summary>
public sealed class LanternMoths : Component
{
    public Sprite? mothSprite;
    public Sprite? glowSprite;
    public int moths = 3;
    public int fireflies = 4;
    public float radius = 0.45f;
    public Color mothColor = new(0.96f, 0.92f, 0.82f, 0.9f);
    public Color fireflyColor = new(1f, 0.92f, 0.45f, 1f);
    public float clock;

    private readonly List<SpriteRenderer> flyers = new();

    public IReadOnlyList<SpriteRenderer> Flyers => flyers;

    protected override void Start()
    {
        for (var i = 0; i < moths + fireflies; i++)
        {
            var moth = i < moths;
            var o = new SceneObject(Runtime, moth ? "Moth" + i : "Firefly" + (i - moths));
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = moth ? mothSprite : glowSprite;
            r.color = moth ? mothColor : fireflyColor;
            r.sortingLayerName = "FG";
            r.sortingOrder = 20 + i;
            o.Transform.LocalScale = moth ? new Vector3(0.22f) : new Vector3(0.09f);
            flyers.Add(r);
        }
        Place();
    }

    protected override void LateUpdate()
    {
        clock += Time.deltaTime;
        Place();
    }

    private void Place()
    {
        var reduced = FlashSafety.Reduced(Runtime);
        for (var i = 0; i < flyers.Count; i++)
        {
            var f = flyers[i];
            var t = f.Transform;
            if (i < moths)
            {
                var (p, flap, facingRight) = MothAt(clock, i, radius);
                t.LocalPosition = new Vector3(p, 0f);
                t.LocalScale = new Vector3(0.22f, 0.22f * flap, 1f);
                f.flipX = !facingRight;
            }
            else
            {
                var k = i - moths;
                var (p, glow) = FireflyAt(clock, k, radius * 2.4f, reduced);
                t.LocalPosition = new Vector3(p, 0f);
                f.color = fireflyColor with { a = glow };
            }
        }
    }

    /// <summary>A moth's place round the flame, its wing opening (0.35–1) and whether it flies right.</summary>
    public static (Vector2 Position, float Flap, bool FacingRight) MothAt(float time, int index, float radius)
    {
        var speed = 2.1f + (0.55f * index);
        var phase = index * 2.1f;
        var a = (time * speed) + phase;
        var r = radius * (0.75f + (0.25f * MathF.Sin((time * 1.3f) + index)));
        var p = new Vector2(r * MathF.Cos(a), (0.55f * r * MathF.Sin(a * 1.5f)) + (0.06f * MathF.Sin(time * 5f + index)));
        var flap = 0.35f + (0.65f * MathF.Abs(MathF.Sin((time * 28f) + (index * 1.7f))));
        return (p, flap, -MathF.Sin(a) >= 0f);
    }

    /// <summary>A firefly's place on its slow wander and its glow (brief soft pulses; never a flash with reduced flashing).</summary>
    public static (Vector2 Position, float Glow) FireflyAt(float time, int index, float radius, bool reduced)
    {
        var a = (time * (0.35f + (0.12f * index))) + (index * 1.7f);
        var p = new Vector2(radius * MathF.Sin(a * 1.1f + index), (0.3f * radius * MathF.Sin(a * 0.7f)) + (0.25f * index) - 0.2f);
        var wave = 0.5f + (0.5f * MathF.Sin((time * (1.6f + (0.3f * index))) + (index * 2.3f)));
        var glow = reduced ? 0.45f + (0.25f * wave) : 0.15f + (0.85f * wave * wave);
        return (p, glow);
    }
}
