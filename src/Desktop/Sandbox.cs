/*
 * Builds a demonstration scene in code and registers it with the runtime under SceneName. Add only
 * hands over a callback; the objects are made when that callback runs, first the fixed scene by
 * Build and then the optional extra sprites by Crowd. Prop is the base for world objects and
 * derives drawing order from height, Lantern joins two props with a light and a tween, and UI
 * places interface elements by a single anchor point. Sprites and sound come from the game
 * content's library, and the scene is still built when there is none, with null world sprites and
 * no music.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game;
using EngineColor = Saltlight.Engine.Color;

namespace Saltlight.Desktop;

/// <summary>
/// A night corner of the village built from engine objects, so that every drawing path shows in one
/// picture: depth-sorted sprites, lights on the light map, a tween, interface text and a button, and
/// a looping sound.
/// </summary>
internal static class Sandbox
{
    public const string SceneName = "CodeSandbox";

    /// <summary>
    /// The callback builds on the runtime it is given, not on the one passed here. With
    /// extraSprites at 0 the Crowd loop does nothing.
    /// </summary>
    public static void Add(Runtime runtime, int extraSprites = 0) =>
        runtime.Scenes.AddSource(new CodeSceneSource().Add(SceneName, rt =>
        {
            Build(rt);
            Crowd(rt, extraSprites);
        }));

    /// <summary>Many bushes and flowers from one atlas, to see how the drawing batches.</summary>
    private static void Crowd(Runtime rt, int count)
    {
        // The seed is a constant, so the crowd's layout is not meant to vary between runs, which
        // keeps pictures and timings comparable.
        var random = new Rng(7);
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(random.Range(-8.5f, 8.5f), random.Range(-4.8f, 4.8f));
            var o = Prop(rt, "Crowd", i % 2 == 0 ? "world/bush" : "world/salt_bag", at);
            o.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        }
    }

    private static void Build(Runtime rt)
    {
        var library = GameContent.Of(rt)?.Library;
        // Gives null when there is no content, which leaves the renderer without a sprite instead
        // of failing.
        Sprite? S(string name) => library?.Sprite(name);

        var cam = new SceneObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = new EngineColor(0.05f, 0.06f, 0.12f);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<AudioListener>();

        var ground = new SceneObject(rt, "Ground");
        // Tiles are laid 2 units apart, 10 across and 6 up. The +1 below moves each to its cell's
        // centre, so centres run from -9 to 9 across and -5 to 5 up.
        for (var x = -10; x < 10; x += 2)
        {
            for (var y = -6; y < 6; y += 2)
            {
                var tile = new SceneObject(rt, "Tile");
                tile.Transform.SetParent(ground.Transform, false);
                tile.Transform.LocalPosition = new Vector3(x + 1, y + 1, 0);
                var r = tile.AddComponent<SpriteRenderer>();
                // One row is path: y == -2, whose tiles are centred at height -1.
                r.sprite = S(y == -2 ? "world/tile_path" : "world/tile_grass");
                r.sortingLayerName = "BG";
            }
        }

        Prop(rt, "House", "world/house", new Vector2(-4.5f, 0.6f));
        Prop(rt, "Shrine", "world/base_shrine", new Vector2(4.2f, 0.9f));
        Prop(rt, "Fence", "world/fence", new Vector2(-1.5f, 1.2f));
        Prop(rt, "Bush", "world/bush", new Vector2(1.6f, -3.6f));
        var tree = Prop(rt, "Tree", "world/tree_trunk", new Vector2(7.0f, -1.0f));
        var canopy = Prop(rt, "Canopy", "world/tree_canopy", new Vector2(7.0f, 0.7f));
        canopy.Transform.SetParent(tree.Transform, true);
        // By height alone the canopy at 0.7 would get order -70 and fall behind the trunk at -1.0,
        // which has 100. Taking the trunk's order plus one gives 101 and keeps it just in front.
        canopy.GetComponent<SpriteRenderer>()!.sortingOrder = tree.GetComponent<SpriteRenderer>()!.sortingOrder + 1;

        Lantern(rt, new Vector2(-1.8f, -1.2f), 3.2f);
        Lantern(rt, new Vector2(2.6f, -0.4f), 2.6f);

        var ghost = Prop(rt, "Ghost", "characters/ghost_body", new Vector2(-6.5f, -3.2f));
        ghost.GetComponent<SpriteRenderer>()!.color = new EngineColor(1, 1, 1, 0.8f);
        var glow = ghost.AddComponent<LightSource>();
        glow.radius = 1.6f;
        glow.color = new EngineColor(0.55f, 0.7f, 1f);
        glow.intensity = 0.6f;
        Tween.Move(ghost, new Vector3(-2.5f, -3.6f, 0), 2.5f).SetEase(Ease.EaseInOutSine).SetLoopPingPong();

        LightMapSettings.Of(rt).enabled = true;

        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UIRect>();
        // Anchor and pivot are the same corner here and for the button, so the offset is measured
        // corner to corner; its signs point into the canvas.
        var title = UI(rt, "Title", canvasObj, new Vector2(0, 1), new Vector2(40, -30), new Vector2(700, 70), new Vector2(0, 1));
        var text = title.AddComponent<UIText>();
        text.text = "Saltlight <smallcaps>sandbox</smallcaps> — <color=#ffd27a>lanterns</color> at night";
        text.fontSize = 40;
        text.color = new EngineColor(0.95f, 0.93f, 0.86f);
        var button = UI(rt, "Button", canvasObj, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(96, 96), new Vector2(1, 0));
        var image = button.AddComponent<UIImage>();
        image.sprite = "ui/button_round";
        button.AddComponent<UIButton>();
        var icon = UI(rt, "Icon", button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        icon.AddComponent<UIImage>().sprite = "ui/icon_lantern";

        // Skipped when either the library or the sound is missing, so no silent source is made.
        if (library?.Sound("night_loop") is { } loop)
        {
            var music = new SceneObject(rt, "Music");
            var source = music.AddComponent<AudioSource>();
            source.clip = loop;
            source.loop = true;
            source.volume = 0.6f;
            source.playOnAwake = true;
        }
    }

    private static SceneObject Prop(Runtime rt, string name, string sprite, Vector2 at)
    {
        var o = new SceneObject(rt, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = GameContent.Of(rt)?.Library.Sprite(sprite);
        // Lower on the screen means nearer, so it must draw later: height -1.2 gives order 120 and
        // 0.6 gives -60. Heights are kept to a hundredth, so closer ones can tie. The order is set
        // once from the starting position; code that moves or stacks a prop has to set it again if
        // it should change.
        r.sortingOrder = -MathUtil.RoundToInt(at.Y * 100f);
        return o;
    }

    private static void Lantern(Runtime rt, Vector2 at, float radius)
    {
        var lantern = Prop(rt, "Lantern", "world/lantern_body", at);
        var flame = Prop(rt, "Flame", "world/lantern_flame", at + new Vector2(0, 1.12f));
        flame.Transform.SetParent(lantern.Transform, true);
        // The flame sits 1.12 above the body and would sort behind it: for a body at -1.2 the
        // orders are 120 and 8. This makes the flame 121.
        flame.GetComponent<SpriteRenderer>()!.sortingOrder = lantern.GetComponent<SpriteRenderer>()!.sortingOrder + 1;
        var light = flame.AddComponent<LightSource>();
        light.radius = radius;
        light.color = new EngineColor(1f, 0.8f, 0.5f);
        light.intensity = 1f;
        Tween.Scale(flame, new Vector3(1.08f, 1.12f, 1f), 0.45f).SetEase(Ease.EaseInOutSine).SetLoopPingPong();
    }

    private static SceneObject UI(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var o = new SceneObject(rt, name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<UIRect>();
        // Both anchors get the same point, so the element hangs from that point rather than
        // spanning a range of its parent, and size alone is meant to set its extent.
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return o;
    }
}
