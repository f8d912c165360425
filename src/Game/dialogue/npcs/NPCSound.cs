using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>A villager's own sound when the character reaches it (a greeting, a cough, a hen's cluck), per stage and after a delay.</summary>
public sealed class NPCSound : Component, INPCEvent
{
    public AudioClip?[] clips = [];
    public float[] delay = [];
    public AudioSource? source;

    protected override void Awake() => source ??= GetComponent<AudioSource>();

    public void Event()
    {
        var stage = LevelManager.manager?.levelStageIndex ?? 0;
        if (source is null || stage < 0 || stage >= clips.Length || clips[stage] is not { } clip)
        {
            return;
        }
        var wait = stage < delay.Length ? delay[stage] : 0f;
        source.clip = clip;
        source.PlayScheduled((source.Engine?.dspTime ?? 0d) + wait);
    }
}
