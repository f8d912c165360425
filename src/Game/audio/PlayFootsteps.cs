using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Player;

namespace Saltlight.Game.Audio;

/// <summary>
/// The character's footsteps. The walk and run clips call <see cref="PlayWalkStep"/> and
/// <see cref="PlayStep"/> on their footfalls; the ground decides the set: a <see cref="FootstepSwitch"/>
/// hands its set over when crossed, and the <see cref="FootstepSurface"/> areas under the feet do when
/// entered or left (the highest priority of those still under the feet wins).
/// </summary>
public sealed class PlayFootsteps : Component
{
    public AudioClip?[] steps = new AudioClip?[2];
    public AudioClip?[] walkSteps = new AudioClip?[2];
    public AudioClip? jump;
    public AudioClip? land;
    public AudioSource? source;
    public AudioSource? otherSource;
    public PlayerMove? player;
    public AudioClip? scareChord;
    public int stepNum;
    public AudioClip?[] initSteps = new AudioClip?[2];
    public AudioClip?[] initWalkSteps = new AudioClip?[2];
    public AudioClip? initJump;
    public AudioClip? initLand;

    private readonly List<FootstepSurface> underfoot = new();
    private bool missingReported;

    public FootstepSet Current => new(steps, walkSteps, jump, land);

    /// <summary>The surfaces the character stands in, in the order entered.</summary>
    public IReadOnlyList<FootstepSurface> Underfoot => underfoot;

    protected override void Start()
    {
        player = GetComponent<PlayerMove>();
        source ??= GetComponent<AudioSource>();
        SetInitSounds();
    }

    /// <summary>A running footfall (the run clip's event).</summary>
    public void PlayStep() => Step(steps);

    /// <summary>A walking footfall (the walk clip's event).</summary>
    public void PlayWalkStep() => Step(walkSteps);

    public void PlayJump() => PlayClip(jump, "jump");

    public void PlayLand() => PlayClip(land, "land");

    public void PlayScareChord()
    {
        if (otherSource != null && scareChord != null)
        {
            otherSource.PlayOneShot(scareChord, 1f);
        }
        else
        {
            ReportMissing("scare chord");
        }
    }

    public void SetInitSounds()
    {
        initSteps = (AudioClip?[])steps.Clone();
        initWalkSteps = (AudioClip?[])walkSteps.Clone();
        initJump = jump;
        initLand = land;
    }

    /// <summary>Back to the home set; the ground under the new place then has its say.</summary>
    public void GetInitSounds()
    {
        Take(new FootstepSet((AudioClip?[])initSteps.Clone(), (AudioClip?[])initWalkSteps.Clone(), initJump, initLand));
        ApplyUnderfoot();
    }

    public void Take(FootstepSet set)
    {
        steps = set.Steps;
        walkSteps = set.WalkSteps;
        jump = set.Jump;
        land = set.Land;
    }

    internal void EnterSurface(FootstepSurface surface)
    {
        underfoot.Remove(surface);
        underfoot.Add(surface);
        ApplyUnderfoot();
    }

    internal void LeaveSurface(FootstepSurface surface)
    {
        if (underfoot.Remove(surface))
        {
            ApplyUnderfoot();
        }
    }

    private void ApplyUnderfoot()
    {
        underfoot.RemoveAll(s => s.IsDestroyed || !s.IsActiveAndEnabled);
        FootstepSurface? top = null;
        foreach (var s in underfoot)
        {
            if (top is null || s.priority >= top.priority)
            {
                top = s;
            }
        }
        if (top != null)
        {
            Take(top.Set);
        }
    }

    private void Step(AudioClip?[] set)
    {
        if (player is { isJumping: true })
        {
            return;
        }
        var clip = stepNum < set.Length ? set[stepNum] : null;
        stepNum = stepNum == 0 ? 1 : 0;
        if (source is null || clip is null)
        {
            ReportMissing("step");
            return;
        }
        source.pitch = Runtime.Random.Range(0.95f, 1.05f);
        source.clip = clip;
        source.Play();
    }

    private void PlayClip(AudioClip? clip, string what)
    {
        if (source is null || clip is null)
        {
            ReportMissing(what);
            return;
        }
        source.clip = clip;
        source.Play();
    }

    private void ReportMissing(string what)
    {
        if (!missingReported)
        {
            missingReported = true;
            Log.Error($"PlayFootsteps on {Object.Path} has no {what} sound or no audio source");
        }
    }
}
