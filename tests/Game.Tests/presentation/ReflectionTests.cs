/*
 * Runs the first chapter's real scene without a window and checks the mill pond in it. The nested
 * fixture loads the scene, gets past the opening cutscene and hands out the player, pool and
 * vignette; tests then teleport the player and step frames to let the pool react. Separate cases
 * follow the mirrored image, the copied pose, washing with its vignette, and the longer sequence
 * that brings out a shadow double. One case needs no scene and checks the vignette's arithmetic
 * directly.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>Chapter 1's mill pond as loaded: the reflection, washing under the vignette, and a shadow pool made of it.</summary>
public sealed class ReflectionTests
{
    // The standing place at the pond's north edge, and a place well away from it.
    private static readonly Vector2 AtPond = new(-10.5f, -5.65f);
    /// <summary>
    /// Lies 5.5 units across and 4.65 up from the pond spot, which is far enough for the image to
    /// be hidden.
    /// </summary>
    private static readonly Vector2 Away = new(-5f, -1f);

    private sealed class Pond : IDisposable
    {
        /// <summary>
        /// The order matters: the runtime is made current and the game and its content are
        /// installed before the scene loads, and the lookups come last because they need the loaded
        /// objects. A failed load reports the runtime's error log.
        /// </summary>
        public Pond()
        {
            Host = new HeadlessHost();
            Host.Runtime.MakeCurrent();
            GameSetup.Install(Host.Runtime);
            GameContent.Install(Host.Runtime, Path.Combine(AppContext.BaseDirectory, "content"));
            Assert.True(Host.Runtime.Scenes.LoadNow("Level1"), string.Join("\n", Host.Runtime.Log.Errors));
            Host.Frames(3);
            var scenes = Host.Runtime.Scenes;
            SkipOpeningCutscene(scenes);
            PlayerObject = scenes.FindWithTag(PlayerMove.PlayerTag)!;
            Player = PlayerObject.GetComponent<PlayerMove>()!;
            Pool = scenes.FindByPath("MillPondPool")!.GetComponent<ReflectionPool>()!;
            Vignette = Camera.Main(Host.Runtime)!.GetComponent<CameraVignette>()!;
        }

        // The chapter opens with a cutscene; these cases start where play starts.
        private void SkipOpeningCutscene(SceneManager scenes)
        {
            var level = LevelManager.manager!;
            // Waits at most 120 frames for the cutscene to begin. If none begins, or its rig is
            // not found, the method returns quietly and the test goes on from there.
            for (var i = 0; i < 120 && !level.CutsceneIsPlaying; i++)
            {
                Host.Frame();
            }
            if (level.CutsceneIsPlaying && scenes.FindByPath("CutsceneManager")?.GetComponent<AnimationCommands>() is { } rig)
            {
                Assert.True(rig.SkipToEnd(), "the opening cutscene runs to its end");
                Host.Frames(3);
            }
        }

        public HeadlessHost Host { get; }
        public SceneObject PlayerObject { get; }
        public PlayerMove Player { get; }
        public ReflectionPool Pool { get; }
        public CameraVignette Vignette { get; }
        public SceneObject ReflectionObject => Pool.reflection!;
        public Animator PlayerAnim => PlayerObject.GetComponent<Animator>()!;

        /// <summary>
        /// Teleports with zero as the second vector, then runs three frames so the pool can notice
        /// the arrival or the departure before a test asserts.
        /// </summary>
        public void StandAt(Vector2 at)
        {
            Player.Teleport(at, Vector2.Zero);
            Host.Frames(3);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Standing_at_the_pond_shows_the_character_upside_down_faded_and_rippling()
    {
        using var pond = new Pond();
        Assert.False(pond.ReflectionObject.ActiveSelf);
        pond.StandAt(AtPond);
        Assert.True(pond.ReflectionObject.ActiveSelf);
        var image = pond.ReflectionObject.GetComponent<Reflection>()!;
        Assert.Equal(pond.PlayerObject.Transform.Position, pond.ReflectionObject.Transform.Position);

        // The player's rig, mirrored top to bottom, every part drawn through the water's material.
        var sprites = image.Sprites!;
        // A negative vertical scale is what turns the image upside down; the bound leaves room for
        // the stretching checked below.
        Assert.True(sprites.LocalScale.Y < -0.9f);
        var parts = sprites.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        // Inactive parts are counted on both sides, so the mirrored rig must have as many
        // renderers as the player's, whichever are showing.
        Assert.Equal(pond.PlayerObject.Transform.Find("Sprites")!.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Length, parts.Length);
        Assert.All(parts, p => Assert.Same(image.Look, p.sharedMaterial));
        Assert.Equal(ReflectionLook.Shader, image.Look!.shader);
        Assert.Equal(ReflectionLook.Fade, image.Look.GetFloat("_Fade"));

        // The water keeps moving: the image sways and stretches, the material's clock runs.
        var sways = new List<float>();
        var stretches = new List<float>();
        var clock = image.Look.GetFloat("_Time");
        for (var i = 0; i < 60; i++)
        {
            pond.Host.Frames(1);
            sways.Add(sprites.LocalPosition.X);
            // The vertical scale is negative, so the sign is turned to get a stretch near 1: a
            // scale of -1.02 is recorded as 1.02.
            stretches.Add(-sprites.LocalScale.Y);
        }
        Assert.True(sways.Max() - sways.Min() > 0.03f, "the image sways");
        Assert.True(stretches.Max() - stretches.Min() > 0.03f, "the image stretches");
        Assert.InRange(stretches.Min(), 0.94f, 1.06f);
        // Sixty frames are about one second, so the material's clock must have gained nearly a
        // full unit.
        Assert.True(image.Look.GetFloat("_Time") > clock + 0.9f);

        pond.StandAt(Away);
        Assert.False(pond.ReflectionObject.ActiveSelf);
    }

    [Fact]
    public void The_reflection_repeats_the_players_pose_and_carries_what_it_carries()
    {
        using var pond = new Pond();
        pond.StandAt(AtPond);
        var image = pond.ReflectionObject.GetComponent<Reflection>()!;
        pond.Player.Enabled = false; // the pose is set by hand here
        var anim = pond.PlayerAnim;
        anim.SetBool("FacingRight", false);
        anim.SetBool("Cleaning", true);
        anim.SetBool("Idle", false);
        anim.SetFloat("IdleNum", 0.75f);
        anim.SetFloat("Direction", -0.5f);
        anim.SetLayerWeight(Reflection.CarryLayer, 1f);
        // The stick in the image follows this count: one branch shows it, and setting the count
        // back to zero hides it a frame later.
        pond.Player.branchesHeld = 1;
        pond.Host.Frames(2);
        var mirror = image.anim!;
        Assert.False(mirror.GetBool("FacingRight"));
        Assert.True(mirror.GetBool("Cleaning"));
        Assert.False(mirror.GetBool("Idle"));
        Assert.Equal(0.75f, mirror.GetFloat("IdleNum"));
        Assert.Equal(-0.5f, mirror.GetFloat("Direction"));
        Assert.Equal(1f, mirror.GetLayerWeight(Reflection.CarryLayer));
        Assert.True(image.stick!.ActiveSelf);
        Assert.False(image.lantern!.ActiveSelf); // by day
        pond.Player.branchesHeld = 0;
        pond.Host.Frames(1);
        Assert.False(image.stick.ActiveSelf);
        // Facing left mirrors the image sideways too, as it does the player.
        Assert.True(image.Sprites!.LocalScale.X < 0f);
    }

    [Fact]
    public void A_clean_character_gets_no_reaction_and_a_dirty_one_washes_under_the_vignette_until_done()
    {
        using var pond = new Pond();
        pond.StandAt(AtPond);
        pond.Pool.UsePool(pond.Player);
        pond.Host.Frames(5);
        Assert.False(pond.Vignette.Shown);
        // A null pass means the camera contributes no screen effect, which is stricter than the
        // vignette merely not being shown.
        Assert.Null(pond.Vignette.ImageEffectPass);
        Assert.True(pond.Player.canMove);

        pond.Player.dirtiness = 0.6f;
        pond.Pool.UsePool(pond.Player);
        Assert.True(pond.PlayerAnim.GetBool("Cleaning"));
        Assert.True(pond.PlayerAnim.GetBool("FacingRight"));
        Assert.False(pond.Player.canMove);
        var amounts = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            pond.Host.Frames(1);
            // A missing pass counts as zero, so frames before the effect appears still fit a
            // rising series.
            amounts.Add(pond.Vignette.ImageEffectPass?.GetFloat("_Intensity") ?? 0f);
        }
        // Pairs each amount with the one after it: 0, 0.1, 0.2 passes, while 0.2 followed by 0.1
        // fails. Equal neighbours are allowed, as the series may rest at full strength.
        Assert.True(amounts.Zip(amounts.Skip(1), (a, b) => b >= a).All(x => x), "the vignette eases in");
        Assert.Equal(pond.Vignette.intensity, amounts[^1], 3);

        pond.Player.EndCleaning(); // the washing clip's end
        pond.Host.Frames(2);
        Assert.False(pond.Vignette.Shown);
        // Shown goes false as soon as washing ends, but the pass stays until the fade is over, so
        // its removal gets up to 60 further frames.
        pond.Host.Until(() => pond.Vignette.ImageEffectPass is null, 60, "the vignette fades out");
        Assert.True(pond.Player.canMove);
    }

    [Fact]
    public void The_vignette_darkens_the_edges_by_its_strength_and_leaves_the_middle()
    {
        var deep = new Color(0f, 0f, 0f, 1f);
        var pixel = new Color(0.8f, 0.6f, 0.4f, 1f);
        Assert.Equal(pixel, VignetteShade.Shade(pixel, new Vector2(0.5f, 0.5f), 0.6f, 0.55f, deep));
        Assert.Equal(pixel, VignetteShade.Shade(pixel, new Vector2(0.4f, 0.55f), 0.6f, 0.55f, deep)); // inside the clear middle
        var corner = VignetteShade.Shade(pixel, new Vector2(0f, 0f), 0.6f, 0.55f, deep);
        // The corner takes the whole strength towards black: 0.8 times (1 - 0.6) gives 0.32.
        Assert.Equal(0.8f * 0.4f, corner.r, 4);
        // The middle of a side is nearer the centre than a corner, so it must be darkened by less:
        // above 0.32 but below the untouched 0.8.
        var edge = VignetteShade.Shade(pixel, new Vector2(0f, 0.5f), 0.6f, 0.55f, deep);
        Assert.InRange(edge.r, corner.r + 0.01f, pixel.r - 0.01f);
        Assert.Equal(0f, VignetteShade.Shade(pixel, Vector2.Zero, 0f, 0.55f, deep).r - pixel.r, 5);
    }

    [Fact]
    public void A_shadow_pool_reacts_to_a_clean_character_and_runs_its_sequence_in_order()
    {
        using var pond = new Pond();
        var pool = pond.Pool;
        var level = LevelManager.manager!;
        pool.createShadow = true;
        pool.shadowline = pool.Object.AddComponent<LineRenderer>();
        pool.shadowline.Enabled = false;
        var shadow = new SceneObject(pond.Host.Runtime, "Shadow") { Tag = "Shadow" };
        shadow.Transform.Position = new Vector3(-16f, -5.65f, 0f);
        var movement = (ShadowMovement)shadow.AddComponent(new ShadowMovement());
        var shadowLine = shadow.AddComponent<LineRenderer>();
        var shadowSprites = new SceneObject(pond.Host.Runtime, Reflection.SpritesName);
        shadowSprites.Transform.SetParent(shadow.Transform, false);
        var shadowBody = shadowSprites.AddComponent<SpriteRenderer>();
        // The double starts inactive, so finding it active later shows that the sequence brought
        // it out.
        shadow.SetActive(false);
        pool.shadow = shadow;
        pond.StandAt(AtPond);
        var image = pond.ReflectionObject.GetComponent<Reflection>()!;
        // This is the player's own child named Shadow, drawn on the ground, and not the tagged
        // double created above.
        var ground = pond.PlayerObject.Transform.Find("Shadow")!.Object.GetComponent<SpriteRenderer>()!;

        pool.UsePool(pond.Player); // clean, yet a shadow pool reacts
        Assert.True(pond.Vignette.Shown);
        pond.PlayerAnim.SetBool("Cleaning", false);
        var widths = new List<float>();
        var seenShadowBeforeLevel = false;
        var vignetteAtSpawn = false;
        var frames = 0;
        // Steps one frame at a time, for 900 frames at most, about fifteen seconds. Running out
        // does not fail here; the assertion on the level's flag after the loop reports it.
        while (frames++ < 900)
        {
            pond.Host.Frames(1);
            if (level.shadowSpawned)
            {
                break;
            }
            Assert.False(pond.Player.canMove, $"frozen throughout (frame {frames})");
            // Widths are sampled only while the line is on and the double is still hidden, which
            // keeps the growing phase apart from what follows.
            if (pool.shadowline.Enabled && !shadow.ActiveSelf)
            {
                widths.Add(pool.shadowline.widthMultiplier);
            }
            // Reached only while the level's flag is still false, because the loop breaks above.
            // If pool and level set their flags in the same frame, this stays false and the order
            // check fails.
            if (pool.shadowSpawned && !seenShadowBeforeLevel)
            {
                seenShadowBeforeLevel = true;
                vignetteAtSpawn = pond.Vignette.Shown;
            }
        }
        Assert.True(vignetteAtSpawn, "the vignette stays on past the double's appearance");
        Assert.True(level.shadowSpawned, "the sequence ends");
        Assert.True(seenShadowBeforeLevel, "the pool counts its shadow before the level does");
        Assert.True(pond.Player.canMove);
        Assert.False(pond.Vignette.Shown);
        Assert.NotEmpty(widths);
        Assert.True(widths.Zip(widths.Skip(1), (a, b) => b >= a).All(x => x), "the line grows");
        Assert.InRange(widths[^1], 0.9f, 1f);
        Assert.True(shadow.ActiveSelf);
        // The double's movement is mirrored about the pool's horizontal position, so the sequence
        // must have handed that value over.
        Assert.Equal(pool.Transform.Position.X, movement.lineOfSymmetry);
        Assert.True(shadowLine.Enabled);
        Assert.False(pool.shadowline.Enabled);
        Assert.Equal(0.6f, shadowBody.color.a, 2);
        // The ground shadow has faded out completely while the double's body stands at 0.6; Reset
        // must later bring the ground shadow back to white.
        Assert.Equal(0f, ground.color.a, 2);
        Assert.False(pond.ReflectionObject.ActiveSelf);
        Assert.Equal(1f, image.Sprites!.Object.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.color.a);

        // Spawned: standing at the pond no longer shows the image, leaving still hides it.
        pond.StandAt(Away);
        pond.StandAt(AtPond);
        Assert.False(pond.ReflectionObject.ActiveSelf);
        // Switched on by hand, because the pool no longer does so once its shadow is out; only
        // then can leaving be seen to hide it.
        pond.ReflectionObject.SetActive(true);
        pond.StandAt(Away);
        Assert.False(pond.ReflectionObject.ActiveSelf);

        // A new day or night makes the pool ready again: the level manager resets every pool it found.
        Assert.Contains(pool, level.pool);
        // Called directly here. It must hide the double and clear both flags, the pool's and the
        // level's, or the return to the pond below would show no image.
        pool.Reset();
        Assert.False(shadow.ActiveSelf);
        Assert.False(pool.shadowSpawned);
        Assert.False(level.shadowSpawned);
        Assert.Equal(Color.White, ground.color);
        pond.StandAt(AtPond);
        Assert.True(pond.ReflectionObject.ActiveSelf);
    }
}
