/*
 * Tests small visual effects one at a time, mostly by attaching the component to a bare object,
 * stepping a fixed number of frames and comparing the result with a worked value. A nested host
 * gives each test a fresh runtime and its own data folder, and two helpers build objects and
 * attach components whose fields are already filled in. Where an effect ends in a screen pass, the
 * test reads the values on its material or in the draw list. The shading formulas are then checked
 * directly, without drawing.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Tests.Presentation;

/// <summary>What each small effect does to what is drawn, frame by frame (60 frames a second).</summary>
public sealed class SpriteEffectTests
{
    private static readonly Texture Atlas = new("atlas", 64, 64);
    /// <summary>
    /// The two sprites cut different halves from the atlas's top row of coordinates, so tests can
    /// tell by reference which one a renderer holds.
    /// </summary>
    private static readonly Sprite SquareA = new("a", Atlas, new Rect(0, 0, 32, 32));
    private static readonly Sprite SquareB = new("b", Atlas, new Rect(32, 0, 32, 32));

    /// <summary>A headless runtime with a data folder of its own (the tests switch reduced flashing in its settings), removed afterwards.</summary>
    private sealed class EffectHost : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the folder exists by the time the
        /// runtime options name it.
        /// </summary>
        private readonly string folder = Core.Device.NewTempFolder();
        private readonly HeadlessHost host;

        public EffectHost()
        {
            host = new HeadlessHost(new Runtime(new RuntimeOptions { LogToConsole = false, DataFolder = folder }));
            GameSetup.Install(host.Runtime);
            host.Runtime.MakeCurrent();
        }

        public Runtime Runtime => host.Runtime;

        public void Frames(int count) => host.Frames(count);

        /// <summary>
        /// The host goes first, so the runtime is shut down before its data folder is deleted from
        /// under it.
        /// </summary>
        public void Dispose()
        {
            host.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static EffectHost World() => new();

    /// <summary>
    /// Taking a built component lets a test set its fields in an initialiser before it is attached.
    /// That matters for effects that act at once, such as the pulse, whose first alpha is checked
    /// before any frame has run.
    /// </summary>
    private static T Add<T>(SceneObject o, T component) where T : Component => (T)o.AddComponent(component);

    /// <summary>
    /// A null parent leaves the object at the root, and without a sprite no renderer is added, so
    /// callers asking for one must pass a sprite.
    /// </summary>
    private static SceneObject Obj(EffectHost host, string name, Transform? parent = null, Sprite? sprite = null)
    {
        var o = new SceneObject(host.Runtime, name);
        o.Transform.SetParent(parent, false);
        if (sprite != null)
        {
            o.AddComponent<SpriteRenderer>().sprite = sprite;
        }
        return o;
    }

    [Fact]
    public void Alpha_pulse_breathes_every_sprite_scaled_by_the_base_alpha_and_settles_when_disabled()
    {
        using var host = World();
        var root = Obj(host, "Glow", sprite: SquareA);
        var child = Obj(host, "Halo", root.Transform, SquareB);
        var hidden = Obj(host, "Spark", root.Transform, SquareB);
        hidden.SetActive(false);
        var pulse = Add(root, new AlphaPulse { baseAlpha = 0.5f, minAlpha = 0.3f, maxAlpha = 0.6f, pulseTime = 1f });
        var sprite = root.GetComponent<SpriteRenderer>()!;
        // No frame has run yet: the start value is the base alpha times the minimum, 0.5 * 0.3 =
        // 0.15.
        Assert.Equal(0.15f, sprite.color.a, 3);
        // The count of three includes the inactive Spark, which is why its alpha can be checked
        // after disabling.
        Assert.Equal(3, pulse.sprites.Length);
        var seen = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            host.Frames(1);
            seen.Add(sprite.color.a);
            Assert.Equal(sprite.color.a, child.GetComponent<SpriteRenderer>()!.color.a, 5);
        }
        // Base alpha scales both bounds, 0.5 * 0.3 and 0.5 * 0.6, giving 0.15 to 0.30 with a
        // little room for rounding.
        Assert.All(seen, a => Assert.InRange(a, 0.15f - 1e-4f, 0.3f + 1e-4f));
        // Ease-out-quad: halfway through the first rise it is three quarters of the way up.
        Assert.Equal(0.5f * (0.3f + 0.3f * 0.75f), seen[29], 2);
        // One second is 60 frames, so the first 70 samples are sure to contain the peak of 0.30.
        Assert.Equal(0.3f, seen.Take(70).Max(), 3); // the top at one second
        Assert.True(seen[100] < seen[70], "then back down");
        pulse.Enabled = false;
        // Disabling writes the plain base alpha straight away, with no frame in between, and does
        // so for the hidden sprite as well.
        Assert.Equal(0.5f, sprite.color.a);
        Assert.Equal(0.5f, hidden.GetComponent<SpriteRenderer>()!.color.a);
        host.Frames(10);
        Assert.Equal(0.5f, sprite.color.a); // no tween left running
    }

    [Fact]
    public void Alpha_pulse_on_an_interface_element_runs_between_its_bounds()
    {
        using var host = World();
        var button = Obj(host, "Button");
        button.AddComponent<UIRect>();
        var image = button.AddComponent<UIImage>();
        var pulse = Add(button, new AlphaPulseCanvas { baseAlpha = 0.9f, minAlpha = 0.2f, maxAlpha = 0.8f, pulseTime = 0.5f });
        // Here the bounds are used as they are. Scaled by the base alpha the start would be 0.18,
        // not 0.2.
        Assert.Equal(0.2f, image.color.a, 3);
        host.Frames(15); // a quarter second: halfway, the tween is linear
        Assert.Equal(0.5f, image.color.a, 1);
        host.Frames(15);
        Assert.Equal(0.8f, image.color.a, 1);
        // The fall takes another half second, so 30 frames lead from 0.8 back to 0.2.
        host.Frames(30);
        Assert.Equal(0.2f, image.color.a, 1);
        pulse.Enabled = false;
        Assert.Equal(0.9f, image.color.a);
    }

    [Theory]
    [InlineData(OffsetKind.Constant, 3, 1f + 3 * 0.5f)] // keeps adding
    [InlineData(OffsetKind.Hierarchy, 3, 0.5f)]
    [InlineData(OffsetKind.HierarchyAdd, 3, 1f + 0.5f)]
    public void Sprite_offset_moves_the_part_by_its_kind(OffsetKind kind, int frames, float x)
    {
        using var host = World();
        var parent = Obj(host, "Body");
        var part = Obj(host, "Arm", parent.Transform, SquareA);
        part.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var offset = Add(part, new SpriteOffset { offsetKind = kind });
        host.Frames(1); // zero offset: left alone
        // Run with a zero offset first, as even the kind that replaces the position must leave the
        // part at (1, 2) then.
        Assert.Equal(new Vector3(1f, 2f, 0f), part.Transform.LocalPosition);
        offset.offset = new Vector3(0.5f, 0f, 0f);
        host.Frames(frames);
        // From a start of 1 and an offset of 0.5, three frames give 2.5 when it accumulates, 0.5
        // when it replaces the position, and 1.5 when it is added once to the starting place.
        Assert.Equal(x, part.Transform.LocalPosition.X, 4);
        offset.ResetOffset();
        host.Frames(1);
        // Clearing the offset returns only the replacing kind to zero. The other two stay where
        // the last frame left them, at 2.5 and 1.5.
        var expected = kind == OffsetKind.Hierarchy ? 0f : x;
        Assert.Equal(expected, part.Transform.LocalPosition.X, 4);
        Assert.Equal(Vector3.Zero, offset.offset);
    }

    [Fact]
    public void Sync_sprite_and_flip_copy_the_image_and_the_facing_after_every_frame()
    {
        using var host = World();
        var body = Obj(host, "Body", sprite: SquareA);
        var mask = Obj(host, "Mask", body.Transform, SquareB);
        var sync = Add(body, new SyncSprite { childRenderer = mask.GetComponent<SpriteRenderer>() });
        // This sits on the mask and reads the body's flip, while the sync component sits on the
        // body and writes to the mask. Both directions must work within the same frame.
        var flip = Add(mask, new MatchSpriteFlip { parentSprite = body.GetComponent<SpriteRenderer>() });
        host.Frames(1);
        Assert.Same(SquareB, mask.GetComponent<SpriteRenderer>()!.sprite); // switched off
        sync.syncSpriteRendererOfChild = true;
        host.Frames(1);
        Assert.Same(SquareA, mask.GetComponent<SpriteRenderer>()!.sprite);
        body.GetComponent<SpriteRenderer>()!.sprite = SquareB;
        body.GetComponent<SpriteRenderer>()!.flipX = true;
        host.Frames(1);
        Assert.Same(SquareB, mask.GetComponent<SpriteRenderer>()!.sprite);
        // Reads the renderer the component found for itself, although the test never assigned it.
        Assert.True(flip.spr!.flipX);
    }

    [Fact]
    public void Sync_transform_follows_the_child_while_on_and_goes_back_each_time_it_is_switched_off()
    {
        using var host = World();
        var holder = Obj(host, "Holder");
        holder.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var child = Obj(host, "Handle", holder.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        child.Transform.LocalAngle = 30f;
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var sync = Add(holder, new SyncTransform { child = child.Transform, syncToChildTransform = true });
        host.Frames(1);
        // The child's local position is added to the holder's own: 2 + 0.5 = 2.5 across and 0 + 1
        // = 1 up. The holder starts unrotated and at scale one, so angle and scale equal the
        // child's.
        Assert.Equal(new Vector3(2.5f, 1f, 0f), holder.Transform.LocalPosition);
        Assert.Equal(30f, holder.Transform.LocalAngle);
        Assert.Equal(new Vector3(2f, 2f, 1f), holder.Transform.LocalScale);
        Assert.True(sync.synced);

        sync.syncToChildTransform = false;
        host.Frames(1);
        // The holder's earlier pose must have been remembered when syncing began, since position,
        // angle and scale all return to it.
        Assert.Equal(new Vector3(2f, 0f, 0f), holder.Transform.LocalPosition);
        Assert.Equal(0f, holder.Transform.LocalAngle);
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);
        Assert.True(sync.unsynced);

        holder.Transform.LocalPosition = new Vector3(-4f, 0f, 0f); // moved while off: a fresh origin next time
        sync.syncToChildTransform = true;
        host.Frames(2);
        // The new origin gives -4 + 0.5 = -3.5. Two frames are run to show that the child's offset
        // is applied once and does not build up.
        Assert.Equal(new Vector3(-3.5f, 1f, 0f), holder.Transform.LocalPosition);
        sync.syncToChildTransform = false;
        host.Frames(1);
        Assert.Equal(new Vector3(-4f, 0f, 0f), holder.Transform.LocalPosition);
    }

    [Fact]
    public void Entering_a_state_starts_each_copy_at_its_own_point_of_the_cycle()
    {
        using var host = World();
        var controller = new AnimatorController("Canopy");
        controller.AddParameter(StartAtRandomFrame.OffsetParameter, AnimatorParameterType.Float);
        var state = controller.Layers[0].AddState("Sway", new AnimationClip("sway") { length = 2f, loop = true });
        // The behaviour belongs to the state of the shared controller, so all five animators run
        // it, yet each must end up with its own parameter value.
        state.AddBehaviour(new StartAtRandomFrame());
        var offsets = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            var tree = Obj(host, "Tree" + i);
            tree.AddComponent<Animator>().controller = controller;
        }
        host.Frames(2);
        foreach (var a in host.Runtime.Scenes.FindComponents<Animator>())
        {
            offsets.Add(a.GetFloat(StartAtRandomFrame.OffsetParameter));
        }
        Assert.Equal(5, offsets.Count);
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        // Two of the five may draw the same number by chance, so one coincidence is tolerated.
        Assert.True(offsets.Distinct().Count() >= 4, "copies do not share a start");
    }

    [Fact]
    public void Rotations_turn_by_their_rates()
    {
        using var host = World();
        var coin = Obj(host, "Coin");
        Add(coin, new Rotate());
        var wheel = Obj(host, "Wheel");
        wheel.Transform.LocalAngle = 10f;
        Add(wheel, new RotateObjectLate { rotateAmount = new Vector3(0f, 0f, -45f) });
        host.Frames(60);
        // Sixty frames are one second, so the default rate comes out as 100 degrees about the
        // vertical axis.
        Assert.Equal(100f, coin.Transform.LocalEulerAngles.Y, 1);
        // Turning starts from the angle already set: 10 - 45 = -35 degrees after one second.
        Assert.Equal(10f - 45f, wheel.Transform.LocalAngle, 1);
    }

    [Fact]
    public void Children_take_the_start_colour_hidden_ones_too_each_on_its_own_material()
    {
        using var host = World();
        var root = Obj(host, "Ruin");
        var a = Obj(host, "A", root.Transform, SquareA).GetComponent<SpriteRenderer>()!;
        var hidden = Obj(host, "B", root.Transform, SquareB);
        hidden.SetActive(false);
        var shared = new Material("Flash");
        // Assigned as a shared material, so the test can tell whether the tint went to a separate
        // material or into this one.
        a.sharedMaterial = shared;
        var tint = new Color(0.4f, 0.5f, 0.9f, 1f);
        Add(root, new SetChildrenColorAtStart { targetColor = tint });
        host.Frames(1);
        Assert.Equal(tint, a.sharedMaterial!.color);
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Equal(Color.White, shared.color); // the shared one is untouched
        var b = hidden.GetComponent<SpriteRenderer>()!;
        // This sprite is inactive and was given no material here, so the component must both reach
        // it and supply a material with the tint shader.
        Assert.Equal(SetChildrenColorAtStart.TintShader, b.sharedMaterial!.shader);
        Assert.Equal(tint, b.sharedMaterial.color);
    }

    [Theory]
    [InlineData(1, -0.5f)] // half a second at one unit a second, leftwards as the scenes set it
    [InlineData(8, 0.5f)] // chapters 8, 11 and 12 run the other way
    [InlineData(11, 0.5f)]
    public void A_scrolling_background_moves_its_texture_and_wraps(int level, float after30)
    {
        using var host = World();
        var manager = new SceneObject(host.Runtime, "GameManager").AddComponent<Saltlight.Game.Core.GameManager>();
        // The level index is set before the background is added, because it decides which way the
        // texture runs.
        manager.currentLevelIndex = level;
        var sky = Obj(host, "Sky", sprite: SquareA);
        sky.GetComponent<SpriteRenderer>()!.sharedMaterial = new Material("Sprite");
        var bg = Add(sky, new TranslateBG { offsetSpeed = new Vector2(-1f, 0f), reappear = new Vector2(1f, 0f) });
        host.Frames(30);
        var offset = bg.rend!.sharedMaterial!.mainTextureOffset.X;
        Assert.Equal(after30, offset, 2);
        // After 90 frames the plain sum would be -1.5; taking off one reappear distance of 1 gives
        // -0.5 again. For the levels running the other way, 1.5 becomes 0.5.
        host.Frames(60); // past one whole reappear: wrapped back into range
        offset = bg.rend.sharedMaterial.mainTextureOffset.X;
        Assert.InRange(offset, -1f, 1f);
        Assert.Equal(after30, offset, 2); // a second and a half on, one whole reappear taken off
    }

    [Fact]
    public void Animator_parameters_survive_being_hidden()
    {
        using var host = World();
        var controller = new AnimatorController("Villager");
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        controller.AddParameter("Mood", AnimatorParameterType.Int);
        controller.AddParameter("Idle", AnimatorParameterType.Bool);
        controller.AddTrigger("Wave");
        var villager = Obj(host, "Villager");
        var anim = villager.AddComponent<Animator>();
        anim.controller = controller;
        var keep = Add(villager, new PreserveAnimatorOnDisable());
        host.Frames(1);
        anim.SetFloat("Speed", 2.5f);
        anim.SetInteger("Mood", 3);
        anim.SetBool("Idle", true);
        // Must come before the object is switched off, while the animator still holds the values.
        // All four parameters are stored, the trigger without a value of its own.
        keep.OnAnimDisable();
        Assert.Equal(4, keep.parms.Count);
        Assert.Null(keep.parms.Single(p => p.paramName == "Wave").getData());
        villager.SetActive(false);
        // Overwrites the values while the object is off, so the checks after reactivation can pass
        // only if the saved ones were written back.
        anim.SetFloat("Speed", 0f);
        anim.SetInteger("Mood", 0);
        anim.SetBool("Idle", false);
        villager.SetActive(true);
        Assert.Equal(2.5f, anim.GetFloat("Speed"));
        Assert.Equal(3, anim.GetInteger("Mood"));
        Assert.True(anim.GetBool("Idle"));
        // The store is emptied once restored, so old values cannot be applied a second time.
        Assert.Empty(keep.parms);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Text == "Saving Animator state: 4");
        Assert.Contains(host.Runtime.Log.Entries, e => e.Text == "Restoring Animator state.");
    }

    private static Camera MainCamera(EffectHost host)
    {
        var cam = new SceneObject(host.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        return cam.AddComponent<Camera>();
    }

    [Fact]
    public void The_old_film_look_flickers_its_contrast_only_with_flicker_and_leaves_the_picture_at_intensity_zero()
    {
        using var host = World();
        var cam = MainCamera(host);
        var film = Add(cam.Object, new Level10ImageEffects { flicker = true });
        var list = host.Runtime.Service<DrawList>();
        var contrasts = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Frames(1);
            // The contrast keeps changing even at intensity zero; only the pass is held back, so
            // the two are checked separately.
            contrasts.Add(film.currentContrast);
            Assert.Null(film.ImageEffectPass);
            Assert.Empty(list.ImageEffects); // intensity 0: the picture is copied untouched
        }
        Assert.All(contrasts, c => Assert.InRange(c, 0f, 0.5f));
        // Sixty frames must give more than 20 different values, which rules out a constant or a
        // slow two-step change.
        Assert.True(contrasts.Distinct().Count() > 20, "the contrast flickers");

        film.intensity = 0.8f;
        host.Frames(1);
        var pass = Assert.Single(list.ImageEffects);
        Assert.Equal("BlackAndWhite", pass.shader);
        Assert.Equal(0.8f, pass.GetFloat("_bwBlend"));
        Assert.Equal(film.currentContrast, pass.GetFloat("_bwContrast"));
        Assert.Equal(0.5f, pass.GetFloat("_vignetteIntensity"));

        host.Runtime.Settings.SetInt(FlashSafety.SettingKey, 1); // reduced flashing holds it still
        host.Frames(3);
        // The pass fetched earlier is read again, so the effect has to go on writing to that same
        // material and pick up the setting while running.
        Assert.Equal(0f, pass.GetFloat("_bwContrast"));
        host.Runtime.Settings.SetInt(FlashSafety.SettingKey, 0);
        // The reduced setting was cleared just above, so the zero contrast that follows is due to
        // this switch alone.
        film.flicker = false;
        host.Frames(1);
        Assert.Equal(0f, film.currentContrast);

        var grey = ImageShade.BlackAndWhite(new Color(1f, 0f, 0f, 1f), new Vector2(0.5f, 0.5f), 1f, 0f, 0.5f, 1f);
        // At full blend and no contrast, pure red keeps only the red share of brightness, 0.299,
        // spread equally over the channels.
        Assert.Equal(0.299f, grey.r, 3);
        Assert.Equal(grey.r, grey.g, 5);
        var corner = ImageShade.BlackAndWhite(new Color(1f, 1f, 1f, 1f), Vector2.Zero, 1f, 0f, 0.5f, 1f);
        // White at the corner loses the full vignette strength: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, corner.r, 3);
    }

    [Fact]
    public void Screen_passes_hand_their_values_to_the_window_and_reduced_flashing_softens_them()
    {
        using var host = World();
        var cam = MainCamera(host);
        var trails = Add(cam.Object, new AfterimageEffect { alpha = 0.9f });
        var flip = Add(cam.Object, new BrightnessFlip());
        var list = host.Runtime.Service<DrawList>();
        host.Frames(1);
        // The passes must be listed in the order the components were added, as each one works on
        // the picture the previous one leaves.
        Assert.Equal(["Afterimage", "BrightnessFlip"], list.ImageEffects.Select(m => m.shader));
        Assert.Equal(0.9f, trails.material!.GetFloat("_Alpha"));
        Assert.Equal(1f, flip.material!.GetFloat("_Amount"));
        host.Runtime.Settings.SetInt(FlashSafety.SettingKey, 1);
        host.Frames(1);
        // Both effects drop to the same reduced strength on the next frame, from 0.9 and from 1,
        // without being created again.
        Assert.Equal(FlashSafety.ReducedStrength, trails.material.GetFloat("_Alpha"));
        Assert.Equal(FlashSafety.ReducedStrength, flip.material.GetFloat("_Amount"));

        // A white dot moving away leaves a fading trail behind it.
        var pixel = new Color(0f, 0f, 0f, 1f);
        var trail = new List<float>();
        var shown = new Color(1f, 1f, 1f, 1f);
        for (var f = 0; f < 4; f++)
        {
            // Each result is fed back as the previous picture, as successive frames would be. Over
            // black, every step keeps 0.85 of the last: 0.85, then 0.7225, and so on.
            shown = ImageShade.Afterimage(pixel, shown, 1f);
            trail.Add(shown.r);
        }
        Assert.Equal(new[] { 0.85f, 0.7225f, 0.614125f, 0.52200625f }, trail, (x, y) => MathF.Abs(x - y) < 1e-5f);
        Assert.Equal(1f, ImageShade.BrightnessFlip(Color.Black, 1f).r);
        Assert.Equal(0f, ImageShade.BrightnessFlip(Color.White, 1f).r);
        var red = ImageShade.BrightnessFlip(new Color(0.8f, 0.2f, 0.2f, 1f), 1f);
        // Only brightness is turned over. Red must still lead, and green and blue, equal before,
        // must stay equal.
        Assert.True(red.r > red.g && red.g == red.b, "the hue is kept");
        // A partial amount blends towards the flipped colour: black flips to white, and 0.3 of the
        // way there is 0.3.
        Assert.Equal(0.3f, ImageShade.BrightnessFlip(Color.Black, 0.3f).r, 5);
    }

    [Fact]
    public void A_cross_fade_gives_the_second_camera_a_screen_sized_image_and_blends_it_in()
    {
        using var host = World();
        // Set before the fade is added, because the second camera's texture takes its size from
        // the screen at that moment.
        host.Runtime.Screen.SetSize(1280, 720);
        var cam = MainCamera(host);
        var other = new SceneObject(host.Runtime, "Dream Camera").AddComponent<Camera>();
        var fade = Add(cam.Object, new CrossFade { cam2 = other });
        Assert.NotNull(other.targetTexture);
        Assert.Equal((1280, 720, 24), (other.targetTexture!.width, other.targetTexture.height, ((RenderTexture)other.targetTexture).depthBits));
        var values = new List<float>();
        for (var i = 0; i <= 10; i++)
        {
            fade.fade = i / 10f;
            host.Frames(1);
            // Read after the frame, since that is when the component copies its public fade value
            // to the material.
            values.Add(fade.material!.GetFloat("_Fade"));
            Assert.Same(other.targetTexture, fade.material.GetTexture(CrossFade.OtherTexture));
        }
        // Exact comparison works because both sides compute the same i / 10f, and the value must
        // reach the material unchanged.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => i / 10f), values);
        Assert.Single(host.Runtime.Service<DrawList>().Offscreen);
        Assert.Equal(0.25f, ImageShade.CrossFade(Color.Black, Color.White, 0.25f).r, 5);
    }

    [Fact]
    public void The_light_ring_writes_its_shape_to_every_material_each_frame()
    {
        using var host = World();
        var a = new Material("LightRing");
        var b = new Material("LightRing");
        var ring = Add(Obj(host, "Ring"), new Level12LightRing
        {
            ringMaterials = [a, b],
            innerThickness = 0.05f,
            outerThickness = 0.08f,
            ringColor = new Color(1f, 0.8f, 0.5f, 1f),
            position = new Vector4(0.5f, 0.5f, 0f, 0f),
        });
        for (var i = 1; i <= 3; i++)
        {
            // The size changes before every frame, so a component that wrote to its materials only
            // once would fail on the second pass.
            ring.ringSize = 0.1f * i;
            host.Frames(1);
            foreach (var m in new[] { a, b })
            {
                Assert.Equal(0.1f * i, m.GetFloat("_RingSize"));
                Assert.Equal(0.05f, m.GetFloat("_InnerThick"));
                Assert.Equal(0.08f, m.GetFloat("_OuterThick"));
                Assert.Equal(new Color(1f, 0.8f, 0.5f, 1f), m.GetColor("_RingColor"));
                Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), m.GetVector("_Position"));
            }
        }
        var centre = new Vector2(0.5f, 0.5f);
        // The point lies 0.3 to the right of the centre, exactly on a ring of radius 0.3, and gets
        // full light.
        Assert.Equal(1f, ImageShade.LightRing(new Vector2(0.8f, 0.5f), centre, 0.3f, 0.05f, 0.08f), 3);
        Assert.Equal(0f, ImageShade.LightRing(centre, centre, 0.3f, 0.05f, 0.08f), 3);
        // This point is 0.4 from the centre, 0.1 beyond the ring, which is more than the outer
        // thickness of 0.08, so no light is left.
        Assert.Equal(0f, ImageShade.LightRing(new Vector2(0.9f, 0.5f), centre, 0.3f, 0.05f, 0.08f), 3);
    }
}
