using Saltlight.Engine.Animation;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Level;
using Saltlight.Game.Presentation;

namespace Saltlight.Game.Ghosts.Trees;

/// <summary>
/// A tree that grows out of the ground to close a way and sinks back to open it. A tethered blocker
/// rises and falls with the player's presence near its lantern; an untethered one rises at once.
/// A killed blocker sinks for good: only a restart brings back a resettable one.
/// </summary>
public sealed class TreeBlocker : Component, IResettable
{
    public const string StateName = "TreeBlocker";
    public const string SpeedParameter = "Speed";

    public bool tethered = true;
    public bool resettable = true;
    public BoxCollider2D? boxCollider;
    public Animator? anim;
    public SpriteRenderer? sprite;
    public AudioClip? treesGrow;
    public AudioClip? treesRetreat;
    public AudioSource? source;

    /// <summary>Up (growing or grown), down, or dead until a restart.</summary>
    public bool Dead => boxCollider is { Enabled: false };

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        boxCollider ??= GetComponent<BoxCollider2D>();
        anim ??= GetComponent<Animator>();
        sprite ??= Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<SpriteRenderer>() : null;
        source ??= GetComponent<AudioSource>();
        if (!tethered)
        {
            Rise();
        }
    }

    public void Rise()
    {
        if (boxCollider is not { Enabled: true })
        {
            return;
        }
        if (sprite != null)
        {
            sprite.sortingOrder = DepthRule.OrderAt(boxCollider.Bounds.min.Y);
        }
        if (treesGrow != null && source != null && !(source.clip == treesGrow && source.isPlaying))
        {
            source.Stop();
            source.clip = treesGrow;
            source.Play();
        }
        Replay(1f);
    }

    public void Fall()
    {
        if (treesGrow != null && source != null && !(source.clip == treesRetreat && source.isPlaying))
        {
            source.Stop();
            source.clip = treesRetreat;
            source.Play();
        }
        Replay(-1f);
    }

    public void Kill()
    {
        if (source != null)
        {
            source.Stop();
            source.clip = treesRetreat;
            source.Play();
        }
        Replay(-1f);
        if (boxCollider != null)
        {
            boxCollider.Enabled = false;
        }
    }

    public void Reset()
    {
        if (!resettable)
        {
            return;
        }
        if (boxCollider != null)
        {
            boxCollider.Enabled = true;
        }
        if (!tethered)
        {
            Rise();
        }
    }

    /// <summary>The growth clip's last frame; nothing to do, the sinking is played by the same state.</summary>
    public void KillComplete()
    {
    }

    /// <summary>Plays the growth state on from where it stands, forwards (1) or backwards (−1).</summary>
    private void Replay(float speed)
    {
        if (anim is null)
        {
            return;
        }
        var t = Math.Clamp(anim.GetCurrentStateInfo(0).normalizedTime, 0f, 1f);
        anim.Play(StateName, 0, t);
        anim.SetFloat(SpeedParameter, speed);
    }
}
