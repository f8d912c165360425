using System.Globalization;
using System.Text;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.UI;
using Saltlight.Game.Audio;
using Saltlight.Game.Core;
using Saltlight.Game.Cutscenes;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Level;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Core;

namespace Saltlight.Game.Tests.Cutscenes;

/// <summary>
/// Every cutscene of chapters 1 and 2, watched through (a reader tapping through its talks) and
/// skipped as soon as it begins, from the same start: the scene afterwards must be the same.
/// </summary>
public sealed class SkipEquivalenceTests
{
    public enum Start
    {
        /// <summary>The stage's own day-start cutscene, played as the level loads.</summary>
        DayStart,
        /// <summary>The stage's night-start cutscene: the day's opening is skipped, then the night is set up.</summary>
        NightStart,
        /// <summary>The stage's night-end cutscene: the night is set up, its goal met and the base reached.</summary>
        NightEnd,
        /// <summary>A cutscene started in play by its number (a villager, a trigger, a script), by day.</summary>
        InPlay,
        /// <summary>The same at night.</summary>
        InPlayAtNight,
    }

    public static TheoryData<int, int, string, Start, int> Cutscenes => new()
    {
        { 1, 0, "Arrival", Start.DayStart, 0 },
        { 1, 0, "Soot first", Start.InPlay, 3 },
        { 1, 0, "Dusk", Start.InPlay, 1 },
        { 1, 0, "Nightfall", Start.NightStart, 4 },
        { 1, 0, "The first wick", Start.InPlayAtNight, 2 },
        { 1, 1, "The gate", Start.DayStart, 5 },
        { 1, 2, "Alone", Start.DayStart, 6 },
        { 1, 2, "The road to the lane", Start.NightEnd, 7 },
        { 2, 0, "The lane", Start.DayStart, 0 },
        { 2, 1, "Goodbye, Tam", Start.InPlay, 1 },
        { 2, 0, "Found", Start.NightEnd, 2 },
        { 2, 1, "The salt cart", Start.DayStart, 3 },
        { 2, 2, "Salt on the threshold", Start.NightEnd, 4 },
    };

    [Theory]
    [MemberData(nameof(Cutscenes))]
    public void Skipping_a_cutscene_leaves_the_scene_as_watching_it_does(int level, int stage, string cutscene, Start start, int sequence)
    {
        var watched = Play(level, stage, cutscene, start, sequence, skip: false);
        var skipped = Play(level, stage, cutscene, start, sequence, skip: true);
        Assert.Equal(watched.commands, skipped.commands);
        var differences = watched.state.Zip(skipped.state).Where(p => p.First != p.Second).Take(12).Select(p => $"watched {p.First}\n skipped {p.Second}").ToList();
        Assert.True(watched.state.Count == skipped.state.Count && differences.Count == 0, string.Join("\n", differences));
    }

    /// <summary>
    /// As a cutscene ends (the rig already switched off) its doubles give the picture back to the villagers they stood in for: a
    /// double still showing must end where its villager stands, or the figure jumps as the rig goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cutscenes))]
    public void A_double_still_showing_at_a_cutscenes_end_stands_where_its_villager_does(int level, int stage, string cutscene, Start start, int sequence)
    {
        var jumps = new List<string>();
        var compared = 0;
        Play(level, stage, cutscene, start, sequence, skip: false, atEnd: standIns =>
        {
            // A villager sent off the map (indoors, down the inn road) is not in the picture to jump.
            var nav = standIns.Runtime.Scenes.FindComponents<GridGen>().Single().Nav;
            bool OnMap(System.Numerics.Vector2 p) => p.X >= nav.BottomLeft.X && p.Y >= nav.BottomLeft.Y
                && p.X <= nav.BottomLeft.X + nav.GridWorldSize.X && p.Y <= nav.BottomLeft.Y + nav.GridWorldSize.Y;
            for (var i = 0; i < standIns.doubles.Length && i < standIns.standsInFor.Length; i++)
            {
                if (standIns.doubles[i] is not { ActiveSelf: true } stand || standIns.standsInFor[i] is not { ActiveInHierarchy: true } live
                    || live.GetComponent<NPCScript>() is null || !OnMap(live.Transform.Position2D))
                {
                    continue;
                }
                compared++;
                var gap = System.Numerics.Vector2.Distance(stand.Transform.Position2D, live.Transform.Position2D);
                if (gap > MaxHandOverGap)
                {
                    jumps.Add(F($"{live.Path} at {Round(live.Transform.Position.X)},{Round(live.Transform.Position.Y)}, its double at {Round(stand.Transform.Position.X)},{Round(stand.Transform.Position.Y)}"));
                }
            }
        });
        Assert.True(jumps.Count == 0, cutscene + ": " + string.Join("; ", jumps) + $" ({compared} compared)");
    }

    /// <summary>A step's length: less than this reads as the villager settling, more as a jump.</summary>
    private const float MaxHandOverGap = 0.3f;

    private static (List<string> commands, List<string> state) Play(int level, int stage, string cutscene, Start start, int sequence, bool skip,
        Action<CutsceneStandIns>? atEnd = null)
    {
        using var game = new GameHarness(level: level, stage: stage);
        game.UntilScene("Level" + level, 1200);
        game.Host.Until(() => LevelManager.manager is { cutsceneManager: not null }, 60, "the level manager");
        var lm = LevelManager.manager!;
        var rig = lm.cutsceneManager!.GetComponent<AnimationCommands>()!;
        var commands = new List<string>();
        var began = false;
        rig.CutsceneBegan += name => began |= name == cutscene;
        if (atEnd != null && rig.GetComponent<CutsceneStandIns>() is { } standIns)
        {
            rig.CutsceneEnded += name =>
            {
                if (name == cutscene)
                {
                    atEnd(standIns);
                }
            };
        }
        rig.CommandRun += name =>
        {
            if (began)
            {
                commands.Add(name);
            }
        };

        // The stage's opening, when it is not the cutscene under test, is skipped the same way in both runs.
        game.Host.Frames(3);
        if (start != Start.DayStart && rig.Playing.Length > 0)
        {
            rig.SkipToEnd();
            game.Host.Frames(3);
        }
        switch (start)
        {
            case Start.NightStart:
                lm.SwitchDayTime();
                break;
            case Start.NightEnd:
                lm.SwitchDayTime();
                game.Host.Frames(3);
                if (rig.Playing.Length > 0)
                {
                    rig.SkipToEnd();
                }
                lm.lanternsLit = lm.CurrentLanternGoal;
                lm.StartCheckBase();
                break;
            case Start.InPlayAtNight:
                lm.SwitchDayTime();
                game.Host.Frames(3);
                if (rig.Playing.Length > 0)
                {
                    rig.SkipToEnd();
                }
                lm.PlaySequence(sequence, false);
                break;
            case Start.InPlay:
                lm.PlaySequence(sequence, false);
                break;
        }

        game.Host.Until(() => rig.Playing == cutscene, 240, cutscene + " to begin");
        if (skip)
        {
            Assert.True(rig.SkipToEnd() || rig.Playing.Length > 0, "the skip ran " + cutscene + " to its end");
        }
        var box = rig.dialogBox;
        for (var i = 0; i < 60 * 120 && rig.Object.ActiveInHierarchy && game.Scene == "Level" + level; i++)
        {
            if (box != null && box.Object.ActiveInHierarchy && i % 20 == 0)
            {
                game.Input.Tap(box.GetComponent<UIRect>()!.ScreenRect.center);
            }
            game.Host.Frame();
        }
        Assert.True(!rig.Object.ActiveInHierarchy || game.Scene != "Level" + level, cutscene + " ended");
        // Long enough for every fade, slide and piece of music the cutscene started to settle.
        game.Host.Seconds(4f);
        return (commands, Snapshot(game));
    }

    private static List<string> Snapshot(GameHarness game)
    {
        var lines = new List<string>();
        var gm = GameManager.manager!;
        lines.Add(F($"game: level {gm.currentLevelIndex} max {gm.maxLevelIndex} stage {gm.levelStage} scene {game.Scene}"));
        var save = Path.Combine(game.DataFolder, "save.dat");
        lines.Add("save: " + (File.Exists(save) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(save))) : "none"));
        if (LevelManager.manager is not { } lm || game.Scene != "Level" + gm.currentLevelIndex && lm.Object.IsDestroyed)
        {
            return lines;
        }
        lines.Add(F($"level: stage {lm.levelStageIndex} {lm.timeOfDay} lit {lm.lanternsLit} dirty {lm.dirtyLanterns} salt {lm.salt} finished {lm.levelFinished} ghostsMove {lm.ghostsCanMove} ghosts {lm.activeGhosts.Count}"));
        if (lm.playerMove is { } p)
        {
            lines.Add(F($"player: move {p.canMove}/{p.canSetTarget} home {p.homePos} branches {p.branchesHeld} dirt {p.dirtiness}"));
        }
        if (Camera.Main(game.Runtime) is { } cam)
        {
            // A camera move left half done shows as a camera still pushed in or pulled back.
            lines.Add(F($"camera: size {Round(cam.orthographicSize)}"));
        }
        if (MusicManager.manager is { } music)
        {
            lines.Add(F($"music: day {music.daytime} base {music.playingBaseTrack} clip {music.source?.clip?.name} playing {music.source?.isPlaying}"));
        }
        var excluded = new HashSet<SceneObject>();
        game.Runtime.Scenes.ActiveScene.ForEach(o =>
        {
            // What an animator poses (a figure's limbs, a flame's flicker) moves with the clock, not with the story.
            if (o.Transform.Parent is { } parent && (excluded.Contains(parent.Object) || parent.Object.GetComponent<Animator>() != null))
            {
                excluded.Add(o);
                return;
            }
            // The farm's animals and the world's life (wind, glints, moths, mirrored water) move on their own clock too.
            if (o.Components.Any(c => ClockDriven.Contains(c.GetType())))
            {
                excluded.Add(o);
                return;
            }
            var sb = new StringBuilder(o.Path);
            sb.Append(F($" active {o.ActiveSelf} tag {o.Tag} at {Round(o.Transform.Position.X)},{Round(o.Transform.Position.Y)}"));
            if (o.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sb.Append(F($" colour {sprite.color} on {sprite.Enabled}"));
            }
            if (o.GetComponent<NPCScript>() is { } npc)
            {
                sb.Append(F($" npc {npc.npcID} seq {npc.sequenceIndex} play {npc.playSequence} base {npc.checkBase}"));
            }
            if (o.GetComponent<Gate>() is { } gate)
            {
                sb.Append(F($" gate open {gate.open}"));
            }
            lines.Add(sb.ToString());
        });
        return lines;
    }

    private static readonly HashSet<Type> ClockDriven =
    [
        typeof(Chicken), typeof(Cow), typeof(Saltlight.Game.Presentation.WindSway), typeof(Saltlight.Game.Presentation.AlphaPulse), typeof(Saltlight.Game.Presentation.AlphaPulseCanvas),
        typeof(Saltlight.Game.Presentation.Rotate), typeof(Saltlight.Game.Presentation.RotateObjectLate), typeof(Saltlight.Game.Presentation.LanternMoths), typeof(Saltlight.Game.Presentation.TranslateBG),
        typeof(Saltlight.Game.Player.Reflection), typeof(Saltlight.Game.Presentation.SyncTransform), typeof(Saltlight.Game.Presentation.SyncSprite), typeof(Saltlight.Game.Presentation.AfterimageEffect),
        typeof(Saltlight.Game.Presentation.BrightnessFlip),
    ];

    private static string Round(float v) => MathF.Round(v, 3).ToString("0.000", CultureInfo.InvariantCulture);

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
