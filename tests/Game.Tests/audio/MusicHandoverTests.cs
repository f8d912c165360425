/*
 * Walks a player into a level exit and follows one music player through three scene loads.
 * BuildLevel makes the same scene for both levels, with a trigger holding the exit cue and the
 * component that keeps the music alive. The music player moves from its level to the surviving
 * scene, then into the loading screen, and goes away with that screen when Level2 loads. The order
 * of loads matters, because each step relies on the scene that owns the music player by then.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Game.Audio;
using static Saltlight.Game.Tests.Audio.MusicRig;

namespace Saltlight.Game.Tests.Audio;

public class MusicHandoverTests
{
    /// <summary>
    /// Runs once for each level load, so each level gets its own mixer and music player, while both
    /// share the clips passed in. The exit is centred at x 5, clear of the player's half-unit box
    /// at the origin, so nothing triggers until the player is moved.
    /// </summary>
    private static void BuildLevel(Runtime runtime, AudioClip music, AudioClip exitCue)
    {
        var mixer = new AudioMixer("Music");
        var group = mixer.AddGroup("Music");
        mixer.ExposeParameter(MusicManager.VolumeParameter, group);
        var m = BuildPlayer(runtime, group);
        m.musicMixer = mixer;
        m.dayMusic = music;
        var exit = new SceneObject(runtime, "Exit");
        exit.Transform.Position = new Vector3(5f, 0f, 0f);
        exit.AddComponent<BoxCollider2D>().isTrigger = true;
        var cues = exit.AddComponent<MusicCues>();
        cues.cues = [exitCue];
        cues.bpm = [120];
        cues.timeSig = [4];
        // One bar at 120 BPM in 4/4 is 2 s, the length of the clips the test passes in.
        cues.bars = [1f];
        exit.AddComponent<PreserveMusicManager>();
        var player = new SceneObject(runtime, "Player") { Tag = "Player" };
        player.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        player.AddComponent<Rigidbody2D>();
    }

    [Fact]
    public void Walking_into_the_exit_carries_the_music_through_the_loading_screen_which_then_ends_it()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        // The frames of the host drive the audio clock here, as no audio is rendered by the test.
        AudioSystem.Install(runtime, deviceDriven: false);
        Tweens.Install(runtime);
        PhysicsWorld.Install(runtime);
        var music = Dc(0.25f, 2.0, "level music");
        var exitCue = Dc(0.25f, 2.0, "exit cue");
        runtime.Scenes.SetSceneList(["Boot", "Level1", "Level2", "LoadingScreen"]);
        runtime.Scenes.AddSource(new CodeSceneSource()
            .Add("Level1", r => BuildLevel(r, music, exitCue))
            .Add("Level2", r => BuildLevel(r, music, exitCue))
            .Add("LoadingScreen", r => _ = new SceneObject(r, "Loading")));
        runtime.Scenes.LoadNow("Level1");
        host.Frames(2);
        // Held in a local because the static manager will point to Level2's own player by the end,
        // and the test must still reach the first one.
        var carried = MusicManager.manager!;
        carried.PlayBGMusic(null, 0.01f);
        host.Seconds(1f);

        runtime.Scenes.Find("Player")!.GetComponent<Rigidbody2D>()!.MovePosition(new Vector2(5f, 0f));
        // Being in the survivors' scene is what lets the object outlive the next load. The exit
        // cue must have replaced the level music by then.
        host.Until(() => carried.Object.Scene == runtime.Scenes.Survivors, 10, "music player kept across loads");
        Assert.Same(exitCue, carried.source!.clip);

        runtime.Scenes.LoadScene("LoadingScreen");
        host.Frame();
        Assert.False(carried.IsDestroyed);
        Assert.True(carried.source.isPlaying || carried.introSource!.isPlaying, "the music plays on over the load");
        // Once it belongs to the active scene the music player is an ordinary object of the
        // loading screen, so the next load destroys it along with that scene.
        host.Until(() => carried.Object.Scene == runtime.Scenes.ActiveScene, 30, "music player handed to the loading screen");
        Assert.Null(carried.Transform.Parent);

        runtime.Scenes.LoadScene("Level2");
        host.Frame();
        Assert.True(carried.IsDestroyed);
        Assert.NotSame(carried, MusicManager.manager);
        Assert.NotNull(MusicManager.manager);
        Assert.Empty(runtime.Log.Errors);
    }
}
