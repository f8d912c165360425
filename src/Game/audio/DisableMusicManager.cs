using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;

namespace Saltlight.Game.Audio;

/// <summary>
/// Sits on the first child of a music player that is carried over a scene load. Once the last scene
/// of the build (the loading screen) is active, it hands the player to that scene, so that the
/// music ends with it.
/// </summary>
public sealed class DisableMusicManager : Component
{
    public void DisableManager() => StartRoutine(WaitForLastScene());

    private IEnumerator<Wait> WaitForLastScene()
    {
        var scenes = Runtime.Scenes;
        while (scenes.ActiveScene.BuildIndex + 1 != scenes.SceneCount)
        {
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(0.1f);
        var player = GetComponentInParent<MusicManager>()?.Object ?? Object;
        MoveToActiveScene(player.Transform.Root.Object);
    }

    private void MoveToActiveScene(SceneObject root)
    {
        var scenes = Runtime.Scenes;
        if (root.Scene == scenes.ActiveScene)
        {
            return;
        }
        // Hanging the object under a root of the active scene and taking it off again leaves it a
        // root of that scene; the helper object goes at the end of the frame.
        var anchor = new SceneObject(Runtime, "music handover", scenes.ActiveScene);
        root.Transform.SetParent(anchor.Transform);
        root.Transform.SetParent(null);
        Runtime.Destroy(anchor);
    }
}
