/*
 * Exercises the chapter scripts that retag, light, toggle or move level objects, by building small
 * scenes in code and checking the state they end in. A test takes a LevelManagerFixture, adds
 * objects and components to its runtime, wires their fields, and then calls Begin. After that it
 * either calls the script's event method directly or lets the host run some simulated seconds,
 * since several of these scripts act only after a delay. Values the script reads at start-up are
 * set before Begin; counts, salt and ghosts that a case depends on are set after it.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Cutscenes.LevelScripts;

public sealed class LevelScriptTests
{
    /// <summary>
    /// Returns the component rather than the object, because the command scripts hold Albert as an
    /// NPCScript; callers reach the object through the component's Transform.
    /// </summary>
    private static NPCScript Albert(LevelManagerFixture f)
    {
        var albert = new SceneObject(f.Runtime, "Albert") { Tag = "NPC" };
        return albert.AddComponent<NPCScript>();
    }

    /// <summary>
    /// On stage 0 the lantern must have become an NPC by the time ChangeToLantern is called, so
    /// that row proves the tag is turned back. On stage 1 the tag was never changed, and the same
    /// call must leave it as it is.
    /// </summary>
    [Theory]
    [InlineData(0, "NPC")]
    [InlineData(1, "Lantern")]
    public void Chapter_one_lanterns_answer_as_villagers_on_the_first_day_only(int stage, string tagAfter)
    {
        using var f = new LevelManagerFixture(layouts: 3);
        // Set before Begin so that the script already sees the row's stage when it starts.
        f.Manager.levelStageIndex = stage;
        var lantern = f.AddLantern(new Vector2(2f, 0f));
        var script = lantern.Object.AddComponent<ScrLevel1Lantern>();
        f.Begin();
        // The tag is read only after some frames have run, which gives the script time to start
        // and retag the lantern.
        f.Host.Seconds(0.2f);
        Assert.Equal(tagAfter, lantern.lantern!.Tag);

        script.ChangeToLantern();
        Assert.Equal("Lantern", lantern.lantern.Tag);
    }

    /// <summary>
    /// The first row meets both conditions, no dirty lantern and stage 0. The other two break one
    /// condition each, so a script that checked only one of them would fail a row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void Taking_the_stick_out_with_every_lantern_clean_readies_albert_for_dusk_on_the_first_day(int dirty, int stage, bool ready)
    {
        using var f = new LevelManagerFixture(layouts: 3);
        f.Manager.levelStageIndex = stage;
        var albert = Albert(f);
        var lantern = f.AddLantern(new Vector2(2f, 0f));
        var script = lantern.Object.AddComponent<ScrLevel1Lantern>();
        script.albertNPC = albert;
        f.Begin();
        // Written after Begin so that the row's number is what TakeStickEvent reads, whatever
        // count the start-up left for the lantern added above.
        f.Manager.dirtyLanterns = dirty;
        script.TakeStickEvent();
        Assert.Equal(ready, albert.playSequence);
        // The index moves to 1 only together with playSequence; in the refused cases both keep
        // their starting values.
        Assert.Equal(ready ? 1 : 0, albert.sequenceIndex);
    }

    [Fact]
    public void The_first_days_trees_change_tag_but_the_sack_beside_them_stays_a_sack()
    {
        using var f = new LevelManagerFixture(layouts: 3);
        var layout = new SceneObject(f.Runtime, "Stage0");
        var tree = new SceneObject(f.Runtime, "BranchTree0") { Tag = ScrLevel1AnimationCommands.TreeTag };
        var sack = new SceneObject(f.Runtime, "SaltSack") { Tag = "SaltRefill" };
        // Tree and sack share the parent handed to the commands, so the script has to pick by tag
        // among the children. Retagging every child would turn the sack into a villager, and
        // turning them back would make it a tree.
        tree.Transform.SetParent(layout.Transform);
        sack.Transform.SetParent(layout.Transform);
        var commands = new SceneObject(f.Runtime, "Rig").AddComponent<ScrLevel1AnimationCommands>();
        commands.trees = layout;
        commands.albertNPC = Albert(f);
        f.Begin();

        commands.ChangeTreesToNPCs();
        Assert.Equal((ScrLevel1AnimationCommands.NpcTag, "SaltRefill"), (tree.Tag, sack.Tag));
        commands.ChangeTreesToTrees();
        Assert.Equal((ScrLevel1AnimationCommands.TreeTag, "SaltRefill"), (tree.Tag, sack.Tag));
    }

    /// <summary>
    /// Four lanterns at stage 0 with a goal of 3: Well is skipped as the first, Baker and Pond
    /// light, and Lane stays dark because it needs stage 3. That leaves lanternsLit at 2, one short
    /// of the goal.
    /// </summary>
    [Fact]
    public void Albert_coming_back_lights_every_lantern_but_the_first()
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night, layouts: 3, goal: 3);
        var albert = Albert(f);
        var group = new SceneObject(f.Runtime, "StageLanterns");
        var lanterns = new[]
        {
            f.AddLantern(new Vector2(-4f, 0f), name: "Well"), f.AddLantern(new Vector2(0f, 0f), name: "Baker"),
            f.AddLantern(new Vector2(4f, 0f), name: "Pond"), f.AddLantern(new Vector2(8f, 0f), stagesToActive: 3, name: "Lane"),
        };
        // Parenting in array order makes Well the first child of the group, which is what "the
        // first" rests on. The lantern's inner object is moved, not the component's own.
        foreach (var l in lanterns)
        {
            l.lantern!.Transform.SetParent(group.Transform);
        }
        var commands = new SceneObject(f.Runtime, "Rig").AddComponent<ScrLevel1AnimationCommands>();
        commands.lanterns = group;
        commands.albertNPC = albert;
        // Albert waits far below the scene. ReturnAlbert must bring y back to 0 and keep x at 1,
        // which the last assertion checks.
        albert.Transform.Position = new Vector3(1f, -100f, 0f);
        f.Begin();

        commands.ReturnAlbert();
        Assert.Equal([false, true, true, false], lanterns.Select(l => l.lit));
        Assert.Equal(2, f.Manager.lanternsLit);
        Assert.Equal((3, 2, true), (albert.npcID, albert.sequenceIndex, albert.playSequence));
        Assert.Equal(new Vector2(1f, 0f), albert.Transform.Position2D);
    }

    /// <summary>
    /// The button begins interactable, and only night with salt left and activateSalt false turns
    /// it off. In the day row and the row with 0 salt the same request to switch off must be
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Night, 2, false, false)]
    [InlineData(TimeOfDay.Night, 2, true, true)]
    [InlineData(TimeOfDay.Day, 2, false, true)]
    [InlineData(TimeOfDay.Night, 0, false, true)]
    public void The_salt_entrance_switches_the_button_only_at_night_with_salt_left(TimeOfDay time, int salt, bool activate, bool interactableAfter)
    {
        using var f = new LevelManagerFixture(time);
        var buttonObject = new SceneObject(f.Runtime, "SaltButton");
        var button = buttonObject.AddComponent<UIButton>();
        var saltButton = buttonObject.AddComponent<SaltButton>();
        saltButton.button = button;
        var entrance = new SceneObject(f.Runtime, "Entrance").AddComponent<ToggleSaltEntranceEvent>();
        entrance.saltButton = saltButton;
        entrance.activateSalt = activate;
        f.Begin();
        // Time and salt are written again after Begin, so the entrance event meets exactly the
        // row's values.
        f.Manager.timeOfDay = time;
        f.Manager.Salt = salt;

        entrance.EntranceEvent();
        // The checks at 0.9 s and 1.1 s bracket the one-second delay: no change before it is up,
        // and the change made soon after.
        f.Host.Seconds(0.9f);
        Assert.True(button.interactable, "nothing changes before the second is up");
        f.Host.Seconds(0.2f);
        Assert.Equal(interactableAfter, button.interactable);
    }

    /// <summary>
    /// By day the cart starts off and is switched on, while the lamp stays on. At night active is
    /// false, so the lamp goes off, and the cart stays off because its list is not touched.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Day, true, true)]
    [InlineData(TimeOfDay.Night, false, false)]
    public void The_object_entrance_toggles_the_list_for_the_time_of_day(TimeOfDay time, bool dayAfter, bool nightAfter)
    {
        using var f = new LevelManagerFixture(time);
        var dayThing = new SceneObject(f.Runtime, "Cart");
        var nightThing = new SceneObject(f.Runtime, "Lamp");
        dayThing.SetActive(false);
        var entrance = new SceneObject(f.Runtime, "Entrance").AddComponent<ToggleObjectEntranceEvent>();
        entrance.objectsToToggleDuringDay = [dayThing];
        entrance.objectsToToggleAtNight = [nightThing];
        entrance.active = time == TimeOfDay.Day;
        f.Begin();
        f.Manager.timeOfDay = time;
        entrance.EntranceEvent();
        f.Host.Seconds(1.1f);
        Assert.Equal((dayAfter, nightAfter), (dayThing.ActiveSelf, nightThing.ActiveSelf));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_innkeeper_crouches_after_a_restart_with_ghosts_about(bool ghostOut, bool crouched)
    {
        using var f = new LevelManagerFixture(TimeOfDay.Night);
        var wenna = new SceneObject(f.Runtime, "Wenna") { Tag = "NPC" };
        var npc = wenna.AddComponent<NPCScript>();
        npc.npcID = 2;
        npc.activeNights = [true, true];
        // The innkeeper shows her crouch through her third child, so three children must exist. It
        // starts switched off, so finding it active later means the script did it.
        for (var i = 0; i < 3; i++)
        {
            new SceneObject(f.Runtime, "child" + i).Transform.SetParent(wenna.Transform);
        }
        wenna.Transform.GetChild(2).Object.SetActive(false);
        wenna.AddComponent<ScrLevel2Innkeeper>();
        f.Begin();
        if (ghostOut)
        {
            // The ghost is added after Begin and before the loss, since the restart decides on
            // crouching by whether any ghost is about.
            f.Manager.activeGhosts.Add(new SceneObject(f.Runtime, "Ghost"));
        }

        Assert.Contains(f.Manager.resettableObjects, r => r is ScrLevel2Innkeeper);
        f.Manager.ResetObjects(); // a set-up of the time of day: she stays as she is
        Assert.Equal(2, npc.npcID);

        // Losing leads to the restart that does count. npcID goes from 2 to 0 in both rows, but
        // the crouched child, the saved branch and the new place depend on the ghost.
        f.Manager.Lose();
        f.Host.Seconds(1f);
        // The runtime's log is the failure message, so an error raised inside a script during the
        // restart shows up in the test result.
        Assert.True(0 == npc.npcID, string.Join("\n", f.Runtime.Log.Entries.Select(e => e.Text)));
        Assert.Equal(crouched, wenna.Transform.GetChild(2).Object.ActiveSelf);
        Assert.Equal(crouched, f.Manager.savePlayerBranch);
        Assert.Equal(crouched, wenna.Transform.Position == ScrLevel2Innkeeper.CrouchPlace);
    }
}
