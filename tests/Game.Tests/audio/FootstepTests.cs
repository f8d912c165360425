/*
 * Exercises the footstep and area-sound components on a live player object in a headless level,
 * judging them by the clip names left on audio sources and, for the scare chord, by rendered
 * samples. Each test builds a Rig, adds its areas and components, then calls Level.Begin before it
 * acts. From there StandAt moves the body and runs frames, so the trigger areas can swap the clip
 * sets held by Feet. The clips are mostly silent arrays, because the name alone tells which ground
 * was chosen.
 */
using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Audio;
using Saltlight.Game.Tests.Level;

namespace Saltlight.Game.Tests.Audio;

public sealed class FootstepTests
{
    /// <summary>
    /// Takes a component that has already been built, so its fields are filled by the initializer
    /// before it is attached, and hands it back under its own type.
    /// </summary>
    private static T Add<T>(SceneObject o, T component) where T : Component => (T)o.AddComponent(component);

    private static AudioClip Clip(string name) => AudioClip.FromMono(name, new float[480], 48000);

    /// <summary>
    /// The suffix records the position in the set: Pair("road") gives road_a at index 0 and road_b
    /// at index 1, which is how the tests tell both the ground and the alternation from a name.
    /// </summary>
    private static AudioClip?[] Pair(string ground) => [Clip(ground + "_a"), Clip(ground + "_b")];

    private sealed class Rig : IDisposable
    {
        public readonly LevelManagerFixture Level = new();
        public readonly PlayFootsteps Feet;
        public readonly AudioSource Steps;
        public readonly AudioSource Chord;

        /// <summary>
        /// Steps sits on the player's own object and the chord on a child object, so a clip set on
        /// one source can be told from a clip set on the other. The grass pairs given here are what
        /// Feet holds until a surface or switch replaces them.
        /// </summary>
        public Rig()
        {
            Steps = Level.PlayerObject.AddComponent<AudioSource>();
            var chordObj = new SceneObject(Level.Runtime, "Chord");
            chordObj.Transform.SetParent(Level.PlayerObject.Transform);
            Chord = chordObj.AddComponent<AudioSource>();
            Feet = Add(Level.PlayerObject, new PlayFootsteps
            {
                steps = Pair("grass_run"),
                walkSteps = Pair("grass_walk"),
                jump = Clip("grass_jump"),
                land = Clip("grass_land"),
                source = Steps,
                otherSource = Chord,
                scareChord = Clip("chord"),
            });
        }

        /// <summary>
        /// The box is centred on the given point and size is its full extent: the Road of 20 by 2
        /// at the origin reaches from y -1 to y 1. Callers add the component under test to the
        /// returned object.
        /// </summary>
        public SceneObject Area(string name, Vector2 at, Vector2 size)
        {
            var o = new SceneObject(Level.Runtime, name);
            o.Transform.Position = new Vector3(at, 0f);
            var box = o.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = size;
            return o;
        }

        /// <summary>
        /// Sets the body's position outright, so areas lying between the old and the new place are
        /// jumped over, not crossed. The three frames that follow let physics report the areas left
        /// and entered before the caller asserts.
        /// </summary>
        public void StandAt(Vector2 at)
        {
            Level.Player.playerRigidbody!.position = at;
            Level.Host.Frames(3);
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void Steps_alternate_between_the_two_clips_of_the_set_and_a_jump_silences_them()
    {
        using var rig = new Rig();
        rig.Level.Begin();
        var heard = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            rig.Feet.PlayWalkStep();
            heard.Add(rig.Steps.clip?.name);
            Assert.InRange(rig.Steps.pitch, 0.95f, 1.05f);
        }
        // After four walking steps the position in the pair is back at the first clip, so the
        // running step gets grass_run_a. These five sounded steps leave stepNum at 1.
        rig.Feet.PlayStep();
        heard.Add(rig.Steps.clip?.name);
        Assert.Equal(["grass_walk_a", "grass_walk_b", "grass_walk_a", "grass_walk_b", "grass_run_a"], heard);

        rig.Level.Player.isJumping = true;
        // Clearing the clip first makes silence visible: had either call below chosen a step, the
        // clip would no longer be null.
        rig.Steps.clip = null;
        rig.Feet.PlayStep();
        rig.Feet.PlayWalkStep();
        Assert.Null(rig.Steps.clip);
        Assert.Equal(1, rig.Feet.stepNum); // a silenced step does not count

        rig.Level.Player.isJumping = false;
        rig.Feet.PlayJump();
        Assert.Equal("grass_jump", rig.Steps.clip?.name);
        rig.Feet.PlayLand();
        Assert.Equal("grass_land", rig.Steps.clip?.name);
        Assert.True(rig.Steps.isPlaying);
        rig.Steps.Stop();
        // The rig's own chord is 480 zero samples, so a constant 0.5 clip of 4800 samples stands
        // in to be heard. The render is interleaved stereo, which makes index 1000 the left sample
        // of frame 500, well inside the clip.
        rig.Feet.scareChord = AudioClip.FromMono("chord", Enumerable.Repeat(0.5f, 4800).ToArray(), 48000);
        rig.Feet.PlayScareChord();
        Assert.Equal("grass_land", rig.Steps.clip?.name); // the chord plays on the other source, once
        Assert.Null(rig.Chord.clip);
        var heardChord = OfflineRenderer.Render(rig.Chord.Engine!, 1024);
        Assert.True(heardChord[1000] > 0.4f, $"the chord is heard: {heardChord[1000]}");
    }

    [Fact]
    public void The_highest_ground_under_the_feet_decides_and_leaving_it_gives_the_one_below()
    {
        using var rig = new Rig();
        // Meadow sets no priority and the two areas added after it set 1 and 2. All three overlap
        // around (5, 0), so only the priority can decide there.
        Add(rig.Area("Meadow", Vector2.Zero, new Vector2(20f, 20f)), new FootstepSurface { steps = Pair("meadow"), walkSteps = Pair("meadow_walk") });
        Add(rig.Area("Road", Vector2.Zero, new Vector2(20f, 2f)), new FootstepSurface { steps = Pair("road"), walkSteps = Pair("road_walk"), priority = 1 });
        rig.Area("Planks", new Vector2(5f, 0f), new Vector2(2f, 2f)).AddComponent(new FootstepSurface { steps = Pair("planks"), walkSteps = Pair("planks_walk"), priority = 2 });
        rig.Level.Begin();
        (Vector2 At, string Ground)[] walk =
        [
            (new(0f, 0f), "road"), // starts inside meadow and road at once: the road wins on priority
            (new(0f, 5f), "meadow"),
            (new(5f, 0f), "planks"),
            (new(3f, 0f), "road"),
            (new(3f, -6f), "meadow"),
        ];
        // The stops run in order and each depends on the areas still occupied from the last one.
        // Planks spans x 4 to 6, so moving from (5, 0) to (3, 0) leaves it while Road still holds,
        // and road must come back without a fresh entry into Road.
        foreach (var (at, ground) in walk)
        {
            rig.StandAt(at);
            Assert.Equal(ground + "_a", rig.Feet.steps[0]?.name);
            Assert.Equal(ground + "_walk_a", rig.Feet.walkSteps[0]?.name);
        }
    }

    [Fact]
    public void Crossing_a_switch_takes_its_set_and_a_restart_brings_back_the_level_start_side_and_the_home_set()
    {
        using var rig = new Rig();
        // Both objects are made before either switch, since each switch names the other's object
        // in switchTo.
        var toPath = rig.Area("ToPath", new Vector2(2f, 0f), new Vector2(0.5f, 4f));
        var toGrass = rig.Area("ToGrass", new Vector2(1f, 0f), new Vector2(0.5f, 4f));
        var pathSide = Add(toPath, new FootstepSwitch { switchTo = [toGrass], steps = Pair("path"), walkSteps = Pair("path_walk") });
        var grassSide = Add(toGrass, new FootstepSwitch { switchTo = [toPath], steps = Pair("grass_run"), walkSteps = Pair("grass_walk") });
        // Only one side of the border may be awake at a time. The grass side is put to sleep
        // before Begin, so the level starts with just the path side waiting to be crossed.
        toGrass.SetActive(false);
        rig.Level.Player.HomePos = new Vector2(-3f, 0f);
        rig.Level.Player.playerRigidbody!.position = new Vector2(-3f, 0f);
        rig.Level.Begin();
        Assert.True(pathSide.initActive);
        Assert.Contains(pathSide, rig.Level.Manager.resettableObjects);

        // Touching ToPath applies its clips, puts its own object to sleep and wakes ToGrass, so
        // the border is armed for the way back.
        rig.StandAt(new Vector2(2f, 0f));
        Assert.Equal("path_a", rig.Feet.steps[0]?.name);
        Assert.False(toPath.ActiveSelf);
        Assert.True(toGrass.ActiveSelf);
        rig.Level.Host.Frames(2);
        Assert.False(grassSide.initActive); // woken after its partner marked itself
        Assert.Contains(grassSide, rig.Level.Manager.resettableObjects);

        // Further on the path the home is set; then back over the border onto the grass.
        rig.StandAt(new Vector2(4f, 0f));
        // The home is moved while the path set is in use, so that set belongs to the new home. The
        // two crossings that follow change the set to grass and back before the restart.
        rig.Level.Player.HomePos = new Vector2(4f, 0f);
        rig.StandAt(new Vector2(1f, 0f));
        Assert.Equal("grass_run_a", rig.Feet.steps[0]?.name);
        Assert.True(toPath.ActiveSelf);
        rig.StandAt(new Vector2(2f, 0f));
        Assert.Equal("path_a", rig.Feet.steps[0]?.name);
        Assert.True(toGrass.ActiveSelf);

        // At this point ToPath is asleep and ToGrass awake, the reverse of the level start, so the
        // restart has to flip both. The new home at x 4 lies beyond both boxes, which end at 1.25
        // and 2.25.
        rig.Level.Manager.Lose();
        rig.Level.Host.Frames(3);
        Assert.True(toPath.ActiveSelf, "the level-start side is awake again");
        Assert.False(toGrass.ActiveSelf);
        Assert.Equal(new Vector2(4f, 0f), rig.Level.Player.Transform.Position2D);
        Assert.Equal("path_a", rig.Feet.steps[0]?.name); // the set remembered with the home
        Assert.Equal("path_walk_b", rig.Feet.walkSteps[1]?.name);
    }

    [Fact]
    public void The_area_sound_plays_at_most_once_per_interval_and_not_in_its_first()
    {
        using var rig = new Rig();
        var area = rig.Area("Bell", new Vector2(10f, 0f), new Vector2(2f, 2f));
        var source = area.AddComponent<AudioSource>();
        // Three seconds of sound outlast the few frames StandAt runs, so isPlaying still tells
        // whether the entry started the bell.
        source.clip = AudioClip.FromMono("bell", new float[48000 * 3], 48000);
        var timer = Add(area, new SoundTriggerTimer { soundTime = 1f });
        rig.Level.Begin();
        rig.StandAt(new Vector2(10f, 0f)); // within its first second
        Assert.False(source.isPlaying);
        rig.StandAt(new Vector2(0f, 0f));
        // Waits outside the area until the clock passes soundTime, with a limit of 120 frames. The
        // entry that follows plays the bell and starts the clock again, hence the small timer
        // value afterwards.
        rig.Level.Host.Until(() => timer.timer >= 1f, 120, "the area's clock");
        rig.StandAt(new Vector2(10f, 0f));
        Assert.True(source.isPlaying);
        Assert.True(timer.timer < 0.2f);
        // Stopped by hand, so that isPlaying could only turn true again through a second start
        // from the trigger.
        source.Stop();
        rig.StandAt(new Vector2(0f, 0f));
        rig.StandAt(new Vector2(10f, 0f)); // back too soon
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Animation_and_ambient_sounds_play_what_their_events_name()
    {
        using var rig = new Rig();
        var door = new SceneObject(rig.Level.Runtime, "Door");
        var doorSource = door.AddComponent<AudioSource>();
        var sounds = Add(door, new AnimationSounds { clips = [Clip("creak"), Clip("slam")] });
        var ambient = new SceneObject(rig.Level.Runtime, "Ambient");
        var ambientSource = ambient.AddComponent<AudioSource>();
        var player = ambient.AddComponent<AmbientSound>();
        rig.Level.Begin();

        sounds.PlaySound(1);
        Assert.Equal("slam", doorSource.clip?.name);
        Assert.True(doorSource.isPlaying);
        sounds.StopSound();
        Assert.False(doorSource.isPlaying);
        // Two clips give valid indexes 0 and 1. Index 2 is logged as an error and leaves the
        // source stopped.
        sounds.PlaySound(2);
        Assert.False(doorSource.isPlaying);
        Assert.Contains(rig.Level.Runtime.Log.Errors, e => e.Contains("has no sound 2"));

        Assert.Same(player, AmbientSound.manager);
        // The event carries its data in generic fields: floatParameter ends up as the source's pan
        // and objectReferenceParameter is the clip to play.
        AmbientSound.manager!.PlayOneShotAmbient(new AnimationEvent { floatParameter = -0.6f, objectReferenceParameter = Clip("howl") });
        Assert.Equal(-0.6f, ambientSource.pan);
        Assert.Null(ambientSource.clip); // a one-shot leaves the main clip alone

        // A cutscene's event of the same name reaches the same player.
        var commands = door.AddComponent<Saltlight.Game.Cutscenes.AnimationCommands>();
        commands.PlayOneShotAmbient(new AnimationEvent { floatParameter = 0.4f, objectReferenceParameter = Clip("gust") });
        Assert.Equal(0.4f, ambientSource.pan);
    }
}
