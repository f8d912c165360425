using System.Numerics;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Dialogue;
using Saltlight.Game.Dialogue.Npcs;
using Saltlight.Game.Player;
using Saltlight.Game.Tests.Player;

namespace Saltlight.Game.Tests.Dialogue;

/// <summary>
/// The character walks up to a villager, talks until the box closes and then walks away, from
/// wherever the talk left it pressed against the villager's feet.
/// </summary>
public sealed class TalkWalkAwayTests
{
    // Chapter 3's lane end: the villager where the character came up against his left side and
    // could not leave after the talk.
    private static readonly Vector2 VillagerAt = new(13.8f, 0.9f);

    public static TheoryData<string, float, float> Approaches => new()
    {
        { "already against its left side", 13.32f, 0.7249798f },
        { "from the lane on the left", 11.5f, 0.74f },
        { "from the left, lower", 12.0f, 0.6332417f },
        { "from the right", 16.0f, 0.8f },
        { "from below", 13.8f, -1.5f },
        { "from below on the left", 13.2f, -1.0f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void After_a_talk_the_character_walks_away_from_the_villager_it_is_pressed_against(string approach, float fromX, float fromY)
    {
        using var s = new WalkScene(new Vector2(fromX, fromY), withLevelManager: true);
        s.CameraObject.Transform.Position = new Vector3(VillagerAt, -10f);
        s.PlayerObject.Layer = ContentNames.Layers.PlayerBody;
        var feet = s.PlayerObject.GetComponent<CircleCollider2D>()!;
        feet.radius = 0.22f;
        feet.offset = new Vector2(0f, 0.16f);
        var (_, boxObject, box, _) = DialogueRig.AddBox(s.Runtime, s.Level!);
        box.nc = new NPCContainer
        {
            levels = [new NPCContainer.Level { index = 1, npcs = [new NPCContainer.NPC { name = "Pell", stage = [new NPCContainer.Stage { dialogue = ["Mind the lane."] }] }] }],
        };
        var villager = Villager(s.Runtime);
        var villagerFeet = villager.GetComponent<BoxCollider2D>()!;
        s.Host.Frames(2);

        s.Input.Tap(s.Screen(VillagerAt + new Vector2(0f, 1.2f)), 2);
        s.Host.Until(() => box.IsTalking, 400, "the talk begins " + approach);
        var stood = s.PlayerPos;
        Assert.InRange(Gap(feet, villagerFeet.Bounds), 0f, 0.02f);

        for (var i = 0; i < 20 && boxObject.ActiveSelf; i++)
        {
            s.Input.Tap(new Vector2(640f, 40f), 2);
            s.Host.Frames(30);
        }
        s.Host.Until(() => !boxObject.ActiveSelf && s.Player.canMove, 200, "the talk ends");

        // Straight away from the villager, and along its side.
        var away = Vector2.Normalize(stood - villagerFeet.Bounds.center);
        foreach (var to in new[] { stood + away * 3f, stood + new Vector2(-away.Y, away.X) * 3f })
        {
            var from = s.PlayerPos;
            s.Input.Tap(s.Screen(to), 2);
            s.Host.Until(() => Vector2.Distance(s.PlayerPos, to) < 0.1f, 200, $"the character walks {approach} to {to} (stuck at {s.PlayerPos})");
            Assert.True(Vector2.Distance(from, s.PlayerPos) > 2f);
        }
    }

    // Between the character's round feet and the villager's box (neither turned).
    private static float Gap(CircleCollider2D circle, Bounds2D box)
    {
        var c = circle.Bounds.center;
        var closest = Vector2.Clamp(c, box.min, box.max);
        return Vector2.Distance(c, closest) - circle.Bounds.extents.X;
    }

    // A villager as its template builds one: solid feet on the obstacle layer, the tap region above.
    private static SceneObject Villager(Engine.Runtime runtime)
    {
        var villager = new SceneObject(runtime, "Pell") { Tag = "NPC", Layer = ContentNames.Layers.Obstacle };
        villager.Transform.Position2D = VillagerAt;
        villager.Transform.LocalScale = new Vector3(1.02f);
        villager.AddComponent(new BoxCollider2D { size = new Vector2(0.5f, 0.24f) });
        villager.AddComponent<NPCScript>();
        villager.AddComponent<NPCAnimation>();
        var region = WalkScene.Child(villager, "Selection");
        region.Layer = TouchManager.SelectionLayer;
        region.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        region.AddComponent(new BoxCollider2D { size = new Vector2(0.9f, 1.6f), isTrigger = true });
        region.AddComponent<SelectableRegion>();
        return villager;
    }
}
