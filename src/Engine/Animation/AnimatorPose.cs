/*
 * Blends the clips that an animator's layers play into one value per animated target and writes
 * the results out. Write shows the order the other methods need: BeginFrame, then for each layer
 * that counts BeginLayer, Sample for the current and faded-to clips, and EndLayer, with Apply
 * last. Sample binds a clip to slot indices and sums weighted values, EndLayer folds the sums over
 * the lower layers' result, and Apply stores them. They share the slots array and two stamp
 * counters, which tell whether a slot's working values belong to the current layer or frame. Slots
 * are added but not removed, so an index stays valid.
 */
using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Animation;

/// <summary>
/// The animated properties of one animator: each distinct target (a transform channel, a colour
/// channel, a field, a parameter, a sprite) is one slot, found once per clip and kept. Each frame
/// the layers write weighted values into the slots and the slots write their targets.
/// </summary>
/// <remarks>
/// A slot's rest value is the target's value when the slot was made. Inside a layer, a property
/// that only one side of a cross-fade animates blends against its rest value; a layer above the
/// first blends its values over what the layers below gave (or the rest value) by its weight.
/// Sprites do not blend: the heavier side of a fade wins, and a layer above the first with any
/// weight overrides the sprite below.
/// </remarks>
internal sealed class AnimatorPose
{
    private readonly Animator owner;
    /// <summary>
    /// Keyed by clip identity; an entry is replaced when the clip's version no longer matches.
    /// </summary>
    private readonly Dictionary<AnimationClip, Bound> bound = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SlotKey, int> slotIndex = new();
    /// <summary>
    /// AddSlot doubles this array when it is full, and a ref into the old array would then write to
    /// a dead copy. Hold indices, not refs, across anything that can bind a clip.
    /// </summary>
    private Slot[] slots = new Slot[16];
    private int slotCount;
    private int[] touched = new int[16];
    private int touchedCount;
    /// <summary>
    /// Slots given a value this frame, in the order they were first folded, which is also the order
    /// Apply writes them.
    /// </summary>
    private int[] written = new int[16];
    private int writtenCount;
    /// <summary>
    /// Raised per layer and not restarted per frame, so sums left by an earlier layer or frame
    /// count as stale without being cleared.
    /// </summary>
    private int layerStamp;
    private int frameStamp;
    private HashSet<string>? reported;

    public AnimatorPose(Animator owner) => this.owner = owner;

    /// <summary>Samples what every layer plays now and writes the blended result to its targets.</summary>
    public void Write(AnimatorStateMachine machine)
    {
        BeginFrame();
        for (var i = 0; i < machine.LayerCount; i++)
        {
            var l = machine.Layer(i);
            var w = machine.WeightOf(i);
            // Skipped before sampling, so the clips of a layer without weight are not even bound.
            if (i > 0 && w <= 0f)
            {
                continue;
            }
            BeginLayer();
            // The shares 1 - f and f sum to 1. With f = 0.25 the current clip counts for 0.75 and
            // the next for 0.25; a state without a clip leaves its share to the rest values.
            var f = l.FadeProgress;
            if (l.current.state?.clip is { } a)
            {
                Sample(a, machine.ClipTime(l.current.state, l.current.time), 1f - f);
            }
            if (l.inTransition && l.next.state?.clip is { } b)
            {
                Sample(b, machine.ClipTime(l.next.state, l.next.time), f);
            }
            EndLayer(w, i == 0);
        }
        Apply();
    }

    public void BeginFrame()
    {
        frameStamp++;
        writtenCount = 0;
    }

    public void BeginLayer()
    {
        // Call this only after the previous layer's EndLayer, since emptying the touched list
        // drops whatever was sampled but not folded.
        layerStamp++;
        touchedCount = 0;
    }

    /// <summary>Adds a clip's values at a time with a weight (its share of the layer's cross-fade).</summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        // Bind must come before the first Touch, because it may add slots and replace the array
        // that Touch returns refs into.
        var b = Bind(clip);
        var curves = clip.Curves;
        for (var i = 0; i < b.curveSlots.Length; i++)
        {
            var s = b.curveSlots[i];
            if (s < 0)
            {
                continue;
            }
            ref var slot = ref Touch(s);
            slot.acc += curves[i].curve.Evaluate(time) * weight;
            slot.accWeight += weight;
        }
        var sprites = clip.SpriteCurves;
        for (var i = 0; i < b.spriteSlots.Length; i++)
        {
            var s = b.spriteSlots[i];
            if (s < 0)
            {
                continue;
            }
            ref var slot = ref Touch(s);
            // The weight counts even when this sprite loses, as EndLayer needs the total to work
            // out the share left for the rest sprite.
            slot.accWeight += weight;
            // Strictly greater, so in an even 0.5 to 0.5 fade the clip sampled first, the current
            // state's, keeps the slot.
            if (weight > slot.bestSpriteWeight)
            {
                var k = sprites[i].KeyAt(time);
                // A negative key index means no key applies at this time, so the clip votes for
                // the rest sprite.
                slot.bestSprite = k < 0 ? slot.restSprite : sprites[i].Keys[k].sprite;
                slot.bestSpriteWeight = weight;
            }
        }
    }

    /// <summary>Folds the layer's sampled values into the frame's values by the layer's weight.</summary>
    public void EndLayer(float layerWeight, bool baseLayer)
    {
        for (var i = 0; i < touchedCount; i++)
        {
            ref var s = ref slots[touched[i]];
            // True when a lower layer gave this slot a value this frame; otherwise final is left
            // from an older frame and must not be read.
            var hasBelow = s.frameStamp == frameStamp;
            if (s.isSprite)
            {
                // The uncovered share, 1 - accWeight, votes for the rest sprite. If only one side
                // animates the sprite, at weight 0.7 the test 0.7 >= 0.3 keeps its sprite, while
                // at 0.4 the test 0.4 >= 0.6 fails and the rest sprite shows.
                var sprite = s.bestSpriteWeight >= 1f - s.accWeight ? s.bestSprite : s.restSprite;
                if (baseLayer || layerWeight > 0f || !hasBelow)
                {
                    s.finalSprite = sprite;
                }
            }
            else
            {
                // Rest fills the share no clip covered: a clip giving 10 at weight 0.75 over a
                // rest of 2 yields 7.5 + 0.25 * 2 = 8. The cap at 1 keeps that share from going
                // negative.
                var layerValue = s.acc + (1f - MathF.Min(s.accWeight, 1f)) * s.rest;
                var below = hasBelow ? s.final : s.rest;
                // A higher layer moves from the value below towards its own: below 4, layer 8 and
                // weight 0.5 give 6.
                s.final = baseLayer ? layerValue : below + (layerValue - below) * layerWeight;
            }
            // Listed on the first fold of the frame only, so Apply writes a slot once however many
            // layers touched it.
            if (!hasBelow)
            {
                s.frameStamp = frameStamp;
                if (writtenCount == written.Length)
                {
                    Array.Resize(ref written, written.Length * 2);
                }
                written[writtenCount++] = touched[i];
            }
        }
    }

    /// <summary>Writes the frame's values to their targets.</summary>
    public void Apply()
    {
        // A slot that nothing sampled this frame is not listed, so its target keeps the value it
        // has.
        for (var i = 0; i < writtenCount; i++)
        {
            ref var s = ref slots[written[i]];
            if (s.target is null || s.target.IsDestroyed)
            {
                continue;
            }
            Write(ref s);
        }
    }

    private void Write(ref Slot s)
    {
        var v = s.final;
        var t = s.target!.Transform;
        switch (s.property)
        {
            case AnimatedProperty.LocalPositionX:
            case AnimatedProperty.LocalPositionY:
            case AnimatedProperty.LocalPositionZ:
                // Subtracting the X member gives axis 0, 1 or 2, which needs the enum to list X, Y
                // and Z consecutively. The vector is read back first so that the other two axes
                // keep their values.
                t.LocalPosition = With(t.LocalPosition, s.property - AnimatedProperty.LocalPositionX, v);
                break;
            case AnimatedProperty.LocalRotationX:
            case AnimatedProperty.LocalRotationY:
            case AnimatedProperty.LocalRotationZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, s.property - AnimatedProperty.LocalRotationX, v);
                break;
            case AnimatedProperty.LocalScaleX:
            case AnimatedProperty.LocalScaleY:
            case AnimatedProperty.LocalScaleZ:
                t.LocalScale = With(t.LocalScale, s.property - AnimatedProperty.LocalScaleX, v);
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                {
                    // SlotFor makes a colour slot only with a sprite renderer as its component, so
                    // the cast holds. Reading the colour back lets the channel slots write in turn
                    // without undoing one another.
                    var sr = (SpriteRenderer)s.component!;
                    var c = sr.color;
                    switch (s.property)
                    {
                        case AnimatedProperty.ColorR: c.r = v; break;
                        case AnimatedProperty.ColorG: c.g = v; break;
                        case AnimatedProperty.ColorB: c.b = v; break;
                        default: c.a = v; break;
                    }
                    sr.color = c;
                    break;
                }
            case AnimatedProperty.Active:
                // A blended flag switches past the halfway point; exactly 0.5 counts as inactive.
                s.target.SetActive(v > 0.5f);
                break;
            case AnimatedProperty.ComponentField:
                // The component can be gone while its object still lives, which the check in Apply
                // does not cover.
                if (!s.component!.IsDestroyed)
                {
                    s.access!.Set(s.component, v);
                }
                break;
            case AnimatedProperty.Parameter:
                owner.SetFloatAt(s.parameter, v);
                break;
            default:
                // Sprite slots carry the property value -1, which matches no case above, so they
                // arrive here.
                if (s.isSprite)
                {
                    ((SpriteRenderer)s.component!).sprite = s.finalSprite;
                }
                break;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    private ref Slot Touch(int index)
    {
        // A ref, so that callers add straight into the array element. The first touch in a layer
        // clears the sums and lists the index; a second clip on the same slot adds to what the
        // first left.
        ref var s = ref slots[index];
        if (s.layerStamp != layerStamp)
        {
            s.layerStamp = layerStamp;
            s.acc = 0f;
            s.accWeight = 0f;
            // bestSprite needs no clearing: if no clip has a weight above 0, the total is 0 too
            // and EndLayer picks the rest sprite.
            s.bestSpriteWeight = 0f;
            if (touchedCount == touched.Length)
            {
                Array.Resize(ref touched, touched.Length * 2);
            }
            touched[touchedCount++] = index;
        }
        return ref s;
    }

    private Bound Bind(AnimationClip clip)
    {
        // A matching version means the index arrays still line up with the clip's curves. Failed
        // lookups are kept as -1, so a missing target is not searched for again until the version
        // changes.
        if (bound.TryGetValue(clip, out var b) && b.version == clip.version)
        {
            return b;
        }
        var curves = clip.Curves;
        var sprites = clip.SpriteCurves;
        b = new Bound { version = clip.version, curveSlots = new int[curves.Count], spriteSlots = new int[sprites.Count] };
        for (var i = 0; i < curves.Count; i++)
        {
            b.curveSlots[i] = SlotFor(clip, curves[i]);
        }
        for (var i = 0; i < sprites.Count; i++)
        {
            b.spriteSlots[i] = SpriteSlotFor(clip, sprites[i].path);
        }
        bound[clip] = b;
        return b;
    }

    private SceneObject? Resolve(AnimationClip clip, string path)
    {
        if (path.Length == 0)
        {
            return owner.Object;
        }
        var t = owner.Transform.Find(path);
        if (t is null)
        {
            Report($"path:{path}", $"Animation clip '{clip.name}' animates '{path}', which is not under {owner.Object.Path}");
        }
        return t?.Object;
    }

    private int SlotFor(AnimationClip clip, CurveBinding binding)
    {
        if (binding.property == AnimatedProperty.Parameter)
        {
            var p = owner.controller?.IndexOfParameter(binding.member ?? "") ?? -1;
            // No controller and an unknown name both give -1, so the first test also guards the
            // controller access after it.
            if (p < 0 || owner.controller!.Parameters[p].type != AnimatorParameterType.Float)
            {
                Report($"param:{binding.member}", $"Animation clip '{clip.name}' animates '{binding.member}', which is no float parameter of the animator on {owner.Object.Path}");
                return -1;
            }
            // The parameter index is looked up once and kept, so it holds only while the
            // controller's parameters stay in the same order.
            return AddSlot(new SlotKey(owner.Object, binding.property, null, binding.member), new Slot
            {
                target = owner.Object,
                property = binding.property,
                parameter = p,
                rest = owner.GetFloatAt(p),
            });
        }
        var target = Resolve(clip, binding.path);
        if (target is null)
        {
            return -1;
        }
        var t = target.Transform;
        var slot = new Slot { target = target, property = binding.property };
        // Each case reads the property that Write sets, so a new animated property needs a case in
        // both places.
        switch (binding.property)
        {
            case AnimatedProperty.LocalPositionX: slot.rest = t.LocalPosition.X; break;
            case AnimatedProperty.LocalPositionY: slot.rest = t.LocalPosition.Y; break;
            case AnimatedProperty.LocalPositionZ: slot.rest = t.LocalPosition.Z; break;
            case AnimatedProperty.LocalRotationX: slot.rest = t.LocalEulerAngles.X; break;
            case AnimatedProperty.LocalRotationY: slot.rest = t.LocalEulerAngles.Y; break;
            case AnimatedProperty.LocalRotationZ: slot.rest = t.LocalEulerAngles.Z; break;
            case AnimatedProperty.LocalScaleX: slot.rest = t.LocalScale.X; break;
            case AnimatedProperty.LocalScaleY: slot.rest = t.LocalScale.Y; break;
            case AnimatedProperty.LocalScaleZ: slot.rest = t.LocalScale.Z; break;
            case AnimatedProperty.Active: slot.rest = target.ActiveSelf ? 1f : 0f; break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
            case AnimatedProperty.ColorA:
                {
                    var sr = target.GetComponent<SpriteRenderer>();
                    if (sr is null)
                    {
                        Report($"color:{binding.path}", $"Animation clip '{clip.name}' animates the colour of '{binding.path}' under {owner.Object.Path}, which has no sprite renderer");
                        return -1;
                    }
                    slot.component = sr;
                    var c = sr.color;
                    slot.rest = binding.property switch
                    {
                        AnimatedProperty.ColorR => c.r,
                        AnimatedProperty.ColorG => c.g,
                        AnimatedProperty.ColorB => c.b,
                        _ => c.a,
                    };
                    break;
                }
            case AnimatedProperty.ComponentField:
                {
                    var component = FindComponent(target, binding.componentType ?? "");
                    // Looked up on the component's runtime type; a missing component and a missing
                    // member end in the same report.
                    var access = component is null ? null : MemberAccess.For(component.GetType(), binding.member ?? "");
                    if (component is null || access is null)
                    {
                        Report($"field:{binding}", $"Animation clip '{clip.name}' animates {binding.componentType}.{binding.member} on {target.Path}, which has no such float, int or bool member");
                        return -1;
                    }
                    slot.component = component;
                    slot.access = access;
                    slot.rest = access.Get(component);
                    break;
                }
        }
        return AddSlot(new SlotKey(target, binding.property, binding.componentType, binding.member), slot);
    }

    private int SpriteSlotFor(AnimationClip clip, string path)
    {
        var target = Resolve(clip, path);
        if (target is null)
        {
            return -1;
        }
        var sr = target.GetComponent<SpriteRenderer>();
        if (sr is null)
        {
            Report($"sprite:{path}", $"Animation clip '{clip.name}' swaps the sprite of '{path}' under {owner.Object.Path}, which has no sprite renderer");
            return -1;
        }
        // The property value -1 keeps this key apart from the object's numeric slots, and clips
        // that swap the same object's sprite share it.
        return AddSlot(new SlotKey(target, (AnimatedProperty)(-1), null, null), new Slot
        {
            target = target,
            property = (AnimatedProperty)(-1),
            isSprite = true,
            component = sr,
            restSprite = sr.sprite,
        });
    }

    /// <summary>
    /// Takes the first component whose runtime type has this short or full name; the name of a base
    /// class does not match.
    /// </summary>
    private static Component? FindComponent(SceneObject target, string typeName)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            if (type.Name == typeName || type.FullName == typeName)
            {
                return components[i];
            }
        }
        return null;
    }

    private int AddSlot(SlotKey key, Slot slot)
    {
        // The existing slot wins and the new one is dropped, which also keeps the first rest
        // value. On a rebind the target may already hold an animated value, and that must not
        // become its rest.
        if (slotIndex.TryGetValue(key, out var existing))
        {
            return existing;
        }
        if (slotCount == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }
        // Stamps of -1 match neither counter, so a slot made in mid-frame starts out stale.
        slot.layerStamp = -1;
        slot.frameStamp = -1;
        slots[slotCount] = slot;
        slotIndex[key] = slotCount;
        return slotCount++;
    }

    /// <summary>
    /// The key decides what counts as a repeat. A path key leaves out the clip, so two clips with
    /// the same missing path log one error.
    /// </summary>
    private void Report(string key, string message)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(key))
        {
            owner.Log.Error(message);
        }
    }

    /// <summary>
    /// Entry i of each array belongs to the clip's curve i, and -1 stands for a target that was not
    /// found.
    /// </summary>
    private sealed class Bound
    {
        public int version;
        public int[] curveSlots = [];
        public int[] spriteSlots = [];
    }

    /// <summary>
    /// The component type is compared as the clip spells it, not as the type it resolves to.
    /// </summary>
    private readonly record struct SlotKey(SceneObject target, AnimatedProperty property, string? componentType, string? member);

    /// <summary>
    /// A mutable struct kept in an array: work on it by ref, since changes to a plain local copy
    /// are lost.
    /// </summary>
    private struct Slot
    {
        public SceneObject? target;
        public AnimatedProperty property;
        public bool isSprite;
        public Component? component;
        public MemberAccess? access;
        public int parameter;
        public float rest;
        public Sprite? restSprite;
        /// <summary>
        /// Sum of value times weight, meaningful only while layerStamp matches the current layer.
        /// </summary>
        public float acc;
        public float accWeight;
        public Sprite? bestSprite;
        public float bestSpriteWeight;
        /// <summary>
        /// Result of the layers folded so far, meaningful only while frameStamp matches the current
        /// frame.
        /// </summary>
        public float final;
        public Sprite? finalSprite;
        public int layerStamp;
        public int frameStamp;
    }
}
