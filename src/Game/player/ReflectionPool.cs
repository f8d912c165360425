/*
 * Drives a pool through two triggers and a timed sequence. Entering and leaving the collider shows
 * and hides the reflection, while UsePool locks the character, darkens the screen edge and starts
 * one of two routines: ReleaseVignette after a plain wash, or ShadowSequence when the double is
 * due. The pool's own shadowSpawned keeps the reflection hidden, and the level manager's flag of
 * the same name decides whether a double is still due. Reset clears both, so the sequence can run
 * again.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;

namespace Saltlight.Game.Player;

/// <summary>
/// A pool of still water. Standing at it shows the character's reflection; a dirty character sent to
/// it washes under a darkened screen edge. A pool marked <see cref="createShadow"/> makes the
/// character's shadow double the first time it is used (the reflection's eyes glow, the light over the
/// water pulses, the image fades and a dark line grows to the double), after which the pool no longer
/// shows a reflection until the next day or night begins.
/// </summary>
public sealed class ReflectionPool : Component
{
    public const string TintColor = "_TintColor";

    public SceneObject? reflection;
    public bool createShadow;
    public SceneObject? shadow;
    public ParticleEmitter? lightRays;
    public ParticleEmitter? motes;
    public SceneObject?[] reflectionEyeGlows = [];
    public bool shadowSpawned;
    public LineRenderer? shadowline;
    /// <summary>
    /// Index 0 is the moving end of the dark line and index 1 stays where the character stood when
    /// the line began.
    /// </summary>
    public Vector3[] linePositions = new Vector3[2];
    public SpriteRenderer? normalShadow;

    protected override void Awake()
    {
        // The dark line only shows while it runs out to the double.
        shadowline ??= GetComponent<LineRenderer>();
        if (shadowline != null)
        {
            shadowline.Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Object.CompareTag(PlayerMove.PlayerTag) && !shadowSpawned)
        {
            reflection?.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Object.CompareTag(PlayerMove.PlayerTag))
        {
            reflection?.SetActive(false);
        }
    }

    /// <summary>The character reached the pool it was sent to.</summary>
    public void UsePool(PlayerMove player)
    {
        // Without a level manager the pattern also matches, so createShadow alone then decides.
        var shadowDue = createShadow && LevelManager.manager is not { shadowSpawned: true };
        if (player.dirtiness > 0f || shadowDue)
        {
            Vignette(on: true);
            if (player.GetComponent<Animator>() is { } anim)
            {
                anim.SetBool("Cleaning", true);
                anim.SetBool("FacingRight", true);
            }
            player.canMove = false;
            player.canSetTarget = false;
            // ShadowSequence lifts the vignette itself at its end, so only a plain wash needs this
            // routine.
            if (!shadowDue)
            {
                StartRoutine(ReleaseVignette(player));
            }
        }
        if (shadowDue)
        {
            StartRoutine(ShadowSequence(player));
        }
    }

    /// <summary>Every day and night start: the pool ready again, the double gone, the ground shadow back to white.</summary>
    public void Reset()
    {
        if (shadow is { ActiveSelf: true })
        {
            shadow.SetActive(false);
        }
        shadowSpawned = false;
        // UsePool tests the manager's flag, not the pool's, so clearing only the local one would
        // leave the double blocked.
        LevelManager.manager?.SetShadowSpawned(false);
        if (reflection is { ActiveSelf: true })
        {
            reflection.SetActive(false);
        }
        // Stays null until ShadowSequence has looked the sprite up, so before that there is
        // nothing to whiten.
        if (normalShadow != null)
        {
            normalShadow.color = Color.White;
        }
    }

    /// <summary>
    /// A character without an animator counts as not cleaning, so the routines that wait on this go
    /// straight on.
    /// </summary>
    private static bool Cleaning(PlayerMove player) => player.GetComponent<Animator>()?.GetBool("Cleaning") ?? false;

    private IEnumerator<Wait> ReleaseVignette(PlayerMove player)
    {
        while (Cleaning(player))
        {
            yield return Wait.NextFrame;
        }
        Vignette(on: false);
    }

    private void Vignette(bool on)
    {
        if (Camera.Main(Runtime)?.GetComponent<CameraFollow>() is { } follow)
        {
            if (on)
            {
                follow.EnableVignette();
            }
            else
            {
                follow.DisableVignette();
            }
        }
    }

    /// <summary>
    /// Runs as one routine whose waits are matched to the tweens it starts, so changing a duration
    /// means changing the wait that covers it. Most scene references are optional: a missing one
    /// skips its effect but not its time.
    /// </summary>
    private IEnumerator<Wait> ShadowSequence(PlayerMove player)
    {
        var playerAnim = player.GetComponent<Animator>();
        normalShadow = player.Transform.Find("Shadow")?.Object.GetComponent<SpriteRenderer>();
        while (Cleaning(player))
        {
            yield return Wait.NextFrame;
        }
        // Locked again after the wash, so that flags changed during the wait cannot let the
        // character walk off in mid-sequence.
        player.canMove = false;
        player.canSetTarget = false;
        yield return Wait.Seconds(0.5f);

        // The eyes light up and the light over the water swells.
        foreach (var eye in reflectionEyeGlows)
        {
            if (eye != null)
            {
                eye.SetActive(true);
                Tween.Alpha(eye, 1f, 1f, includeChildren: true);
            }
        }
        var image = reflection?.GetComponent<Reflection>();
        // The layer name is checked first because the animator may have no layer at that index.
        if (image?.anim is { } reflectionAnim && reflectionAnim.GetLayerName(Reflection.GlareLayer) != "")
        {
            reflectionAnim.SetLayerWeight(Reflection.GlareLayer, 1f);
            reflectionAnim.SetTrigger("ReflectionGlare");
        }
        TweenMotes(0f, 5f);
        yield return Wait.Seconds(1f);

        if (lightRays != null)
        {
            var material = lightRays.material;
            var start = material?.GetColor(TintColor) ?? Color.White;
            // Only alpha changes, up to three times its starting value: 0.2 rises to 0.6. The
            // colour read beforehand supplies the other channels.
            Tween.Value(start.a, 3f * start.a, 1f, a =>
            {
                if (material != null)
                {
                    material.SetColor(TintColor, start with { a = a });
                }
            }, Object).SetLoopPingPong(2);
        }
        yield return Wait.Seconds(3f);

        // The image fades away and a dark line starts at the character.
        var at = player.Transform.Position;
        // Both ends start on the character, so the line has no length until the later loop moves
        // index 0.
        linePositions[0] = at;
        linePositions[1] = at;
        if (image?.Sprites is { } sprites)
        {
            Tween.Alpha(sprites.Object, 0f, 2f, includeChildren: true);
        }
        yield return Wait.Seconds(2f);

        if (image?.anim is { } glareAnim && glareAnim.GetLayerName(Reflection.GlareLayer) != "")
        {
            glareAnim.SetLayerWeight(Reflection.GlareLayer, 0f);
        }
        reflection?.SetActive(false);
        // The fade left the sprites at alpha 0; restoring them while the image is hidden makes it
        // visible the next time it is shown.
        image?.SetSpritesAlpha(1f);
        foreach (var eye in reflectionEyeGlows)
        {
            if (eye != null)
            {
                eye.SetActive(false);
                Reflection.SetAlpha(eye, 0f);
            }
        }
        if (shadowline != null)
        {
            shadowline.SetPositions(linePositions);
            shadowline.Enabled = true;
            shadowline.widthMultiplier = 0f;
        }
        // Widens the line over half a second: at t = 0.25 the multiplier is 0.5. The loop ends
        // once t passes 0.5, so the last width set can fall just short of 1.
        for (var t = 0f; t <= 0.5f; t += Time.deltaTime)
        {
            if (shadowline != null)
            {
                shadowline.widthMultiplier = t / 0.5f;
            }
            yield return Wait.NextFrame;
        }

        // The double appears across the pool's axis and the line runs out to it.
        var shadowLine = shadow?.GetComponent<LineRenderer>();
        if (shadow != null)
        {
            shadow.SetActive(true);
            if (shadow.GetComponent<ShadowMovement>() is { } movement)
            {
                // The double mirrors about the pool's own x, so this is set from the pool and not
                // from the character.
                movement.lineOfSymmetry = Transform.Position.X;
            }
            if (shadowLine != null)
            {
                shadowLine.Enabled = false;
            }
            // The double is active from here but kept invisible until the line has reached it.
            if (shadow.Transform.Find(Reflection.SpritesName) is { } shadowSprites)
            {
                Reflection.SetAlpha(shadowSprites.Object, 0f);
            }
        }
        // From here OnTriggerEnter no longer shows the reflection; the manager's flag follows only
        // when the whole sequence is over.
        shadowSpawned = true;
        for (var t = 0f; t <= 2f; t += Time.deltaTime)
        {
            var f = t / 2f;
            // Read anew each frame, so the line follows a double that moves; without a double it
            // falls back to the starting point.
            var target = shadow?.Transform.Position ?? at;
            // At t = 1, f is 0.5: the end lies halfway between character and double, and the
            // ground shadow is at half alpha.
            linePositions[0] = Vector3.Lerp(player.Transform.Position, target, f);
            shadowline?.SetPositions(linePositions);
            if (normalShadow != null)
            {
                normalShadow.color = Color.White with { a = 1f - f };
            }
            yield return Wait.NextFrame;
        }

        // The double's own line, hidden since it appeared, takes over as the pool's line goes off.
        if (shadowLine != null)
        {
            shadowLine.Enabled = true;
        }
        if (shadowline != null)
        {
            shadowline.Enabled = false;
        }
        if (shadow?.Transform.Find(Reflection.SpritesName) is { } fadeIn)
        {
            Tween.Alpha(fadeIn.Object, 0.6f, 2f, includeChildren: true);
        }
        yield return Wait.Seconds(2f);

        // This tween lasts 3 seconds and outlives the routine, which returns control after half a
        // second.
        TweenMotes(5f, 0f);
        Vignette(on: false);
        yield return Wait.Seconds(0.5f);

        LevelManager.manager?.SetShadowSpawned(true);
        player.canSetTarget = true;
        player.canMove = true;
    }

    private void TweenMotes(float from, float to)
    {
        if (motes != null)
        {
            // The local keeps the tween on this emitter even if the field is reassigned while it
            // runs.
            var emitter = motes;
            Tween.Value(from, to, 3f, v => emitter.startSpeed = v, Object);
        }
    }
}
