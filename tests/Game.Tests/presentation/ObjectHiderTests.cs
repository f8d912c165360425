/*
 * Checks the hand-over between the live player and a cutscene double, from hiding the live objects
 * to bringing them back. Each test builds its objects in a level fixture, creates the hider on an
 * inactive object and calls Begin on the level. Control then runs in a fixed order: activate the
 * hider's object, call Hide, end the matching, move or turn the double, run frames, call Show. The
 * first test follows positions, visibility and the level's hold on ghosts and timer; the second
 * follows facing and sorting depth through an actor on the double.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Presentation;

public sealed class ObjectHiderTests
{
    [Fact]
    public void The_cutscene_swap_hides_the_player_holds_the_level_and_brings_everyone_back_where_the_doubles_left_them()
    {
        using var level = new LevelManagerFixture(TimeOfDay.Day);
        var rt = level.Runtime;
        var controller = new AnimatorController("Figure");
        controller.AddParameter("FacingRight", AnimatorParameterType.Bool);
        var playerAnim = level.PlayerObject.AddComponent<Animator>();
        playerAnim.controller = controller;
        var camera = new SceneObject(rt, "Main Camera");
        var walkTarget = new SceneObject(rt, "WalkTarget");
        var edgar = new SceneObject(rt, "CutsceneEdgar");
        var edgarAnim = edgar.AddComponent<Animator>();
        edgarAnim.controller = controller;
        var cutsceneCamera = new SceneObject(rt, "CutsceneCamera");
        var barrow = new SceneObject(rt, "Wheelbarrow");
        var barrowSpot = new SceneObject(rt, "CutsceneWheelbarrow");
        barrowSpot.Transform.Position = new Vector3(7f, 1f, 0f);
        var cart = new SceneObject(rt, "Cart");
        var torn = new SceneObject(rt, "TornBanner");
        var hiderObject = new SceneObject(rt, "ObjectHider");
        // Switched off before the component is added, so that activating the object later, once
        // the level has begun, is what sets the hider going.
        hiderObject.SetActive(false);
        var hider = (ObjectHider)hiderObject.AddComponent(new ObjectHider
        {
            player = level.PlayerObject,
            walkTarget = walkTarget,
            mainCam = camera,
            wheelbarrow = barrow,
            cutsceneEdgar = edgar,
            cutsceneCamera = cutsceneCamera,
            cutsceneWheelbarrow = barrowSpot,
            playerAnim = playerAnim,
            cutsceneEdgarAnim = edgarAnim,
            matchCounterparts = true,
            otherObjectsToHide = [cart],
            objectsToPermanentlyHide = [torn],
        });
        level.Begin();
        // The place is set on the rigidbody, and the two frames that follow give physics and
        // transform time to agree on it before the swap.
        level.Player.playerRigidbody!.position = new Vector2(2f, 3f);
        level.Host.Frames(2);
        // No frame runs between this and Hide, so nothing in the frame loop can overwrite the
        // facing before it is copied.
        playerAnim.SetBool("FacingRight", false);

        hiderObject.SetActive(true);
        // Activating the object is enough to hold the ghosts and stop the timer; Hide has not been
        // called yet.
        Assert.False(level.Manager.ghostsCanMove);
        Assert.False(level.Manager.LevelTimerOn);
        hider.Hide();
        foreach (var hidden in new[] { level.PlayerObject, walkTarget, camera, barrow, cart, torn })
        {
            Assert.False(hidden.ActiveSelf, hidden.Name);
        }
        Assert.Equal(new Vector2(2f, 3f), edgar.Transform.Position2D);
        Assert.False(edgarAnim.GetBool("FacingRight"));

        // The double walks on and turns; the swap back follows it.
        hider.DisableMatchCounterparts();
        // Matching must be off by now, because the double has to keep this place through the two
        // frames below for Show to read it.
        edgar.Transform.Position = new Vector3(-4f, 1f, 0f);
        cutsceneCamera.Transform.Position = new Vector3(-4f, 2f, -10f);
        edgarAnim.SetBool("FacingRight", true);
        level.Host.Frames(2);
        hider.Show();
        // Player and walk target both take the double's place, while the camera takes that of the
        // cutscene camera. The comparison is in two dimensions, so the cutscene camera's depth of
        // -10 is not part of it.
        Assert.Equal(new Vector2(-4f, 1f), level.PlayerObject.Transform.Position2D);
        Assert.Equal(new Vector2(-4f, 1f), walkTarget.Transform.Position2D);
        Assert.Equal(new Vector2(-4f, 2f), camera.Transform.Position2D);
        // The wheelbarrow was never moved by hand; (7, 1) comes from its cutscene counterpart.
        Assert.Equal(new Vector2(7f, 1f), barrow.Transform.Position2D);
        Assert.True(level.Player.facingRight);
        foreach (var shown in new[] { level.PlayerObject, walkTarget, camera, barrow, cart })
        {
            Assert.True(shown.ActiveSelf, shown.Name);
        }
        Assert.False(torn.ActiveSelf); // hidden for good
        Assert.False(hiderObject.ActiveSelf);
        Assert.True(level.Manager.ghostsCanMove);
        Assert.True(level.Manager.LevelTimerOn);
        Assert.True(level.Player.canMove);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cutscene_double_takes_the_players_facing_and_depth_and_gives_its_facing_back(bool playerFacesRight)
    {
        using var level = new LevelManagerFixture(TimeOfDay.Day);
        var rt = level.Runtime;
        var controller = new AnimatorController("Figure");
        controller.AddParameter("FacingRight", AnimatorParameterType.Bool);
        var playerAnim = level.PlayerObject.AddComponent<Animator>();
        playerAnim.controller = controller;
        var legsObject = new SceneObject(rt, "Legs");
        legsObject.Transform.SetParent(level.PlayerObject.Transform, false);
        var legs = legsObject.AddComponent<SpriteRenderer>();
        // The same 37 is expected on the double's sorting group after Hide, which shows that depth
        // travels from the legs renderer to the group.
        legs.sortingOrder = 37;

        // The double as the rig has it: an actor whose first child carries its sorting group.
        var edgar = new SceneObject(rt, CutsceneEdgar.ObjectName);
        var edgarAnim = edgar.AddComponent<Animator>();
        edgarAnim.controller = controller;
        var sprites = new SceneObject(rt, "Sprites");
        sprites.Transform.SetParent(edgar.Transform, false);
        var group = sprites.AddComponent<SortingGroup>();
        var actor = edgar.AddComponent<CutsceneEdgar>();
        // Starts the double facing against the player, so the facing check after Hide can pass
        // only if the value was really copied.
        actor.facingRight = !playerFacesRight;

        var hiderObject = new SceneObject(rt, "ObjectHider");
        hiderObject.SetActive(false);
        var hider = (ObjectHider)hiderObject.AddComponent(new ObjectHider
        {
            player = level.PlayerObject,
            cutsceneEdgar = edgar,
            playerAnim = playerAnim,
            cutsceneEdgarAnim = edgarAnim,
            matchCounterparts = true,
            matchDepth = true,
            legs = legs,
        });
        level.Begin();
        playerAnim.SetBool("FacingRight", playerFacesRight);

        hiderObject.SetActive(true);
        hider.Hide();
        level.Host.Frames(3); // the actor writes its facing and depth every frame
        Assert.Equal(playerFacesRight, actor.facingRight);
        Assert.Equal(playerFacesRight, edgarAnim.GetBool("FacingRight"));
        Assert.Equal(37, group.sortingOrder);

        // The cutscene turns the double round; the player comes back facing as it left off.
        hider.DisableMatchCounterparts();
        // With true passed in, the player starts facing right, the double turns left, and Show
        // must leave facingRight false. The two frames let the actor write its turn out first.
        actor.SetDirection(!playerFacesRight);
        level.Host.Frames(2);
        hider.Show();
        Assert.Equal(!playerFacesRight, level.Player.facingRight);
    }
}
