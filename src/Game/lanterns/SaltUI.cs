/*
 * Shows the level's salt as a row of bags. Start makes one slot per bag of the maximum and counts
 * them as full; UpdateBags then compares bagsActive with the level's salt and animates one bag.
 * The end of its colour tween calls DecreaseActiveBags or IncreaseActiveBags, which moves the
 * count and calls UpdateBags again until the two agree. UpdateSaltBags enters the same chain, with
 * a sound first for a refill.
 */
using System.Numerics;
using Saltlight.Engine;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;
using Saltlight.Engine.UI;
using Saltlight.Game.Level;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// The salt bags on the HUD. It follows the level's salt one bag at a time: a spent bag pops and
/// fades, a refilled bag fills white; the current bag is drawn larger (1.4×).
/// </summary>
public sealed class SaltUI : Component
{
    private const float CurrentBagScale = 1.4f;

    public SceneObject? saltBag;
    public SceneObject? saltBagBG;
    public UIRect?[] saltBags = [];
    public SaltButton? button;
    public AudioClip? fillSaltSound;
    public AudioClip? openSaltBagSound;
    public AudioClip? noSaltSound;
    public AudioSource? source;
    public AudioSource?[] bagSource = [];
    public int bagsActive;

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        var max = LevelManager.manager?.maxSalt ?? 3;
        saltBags = new UIRect?[max];
        bagSource = new AudioSource?[max];
        for (var i = 0; i < max && saltBagBG != null; i++)
        {
            var bg = Runtime.Scenes.Instantiate(saltBagBG, Transform);
            if (saltBag != null)
            {
                Runtime.Scenes.Instantiate(saltBag, bg.Transform);
            }
            saltBags[i] = bg.GetComponent<UIRect>();
            bagSource[i] = bg.GetComponent<AudioSource>();
        }
        bagsActive = max;
        if (max > 0 && saltBags[max - 1] is { } last)
        {
            last.Transform.LocalScale = new Vector3(CurrentBagScale, CurrentBagScale, 1f);
        }
        UpdateBags();
    }

    private static int Salt => LevelManager.manager?.Salt ?? 0;

    public void UpdateSaltBags()
    {
        // Compared before the first step and not repeated by the chain, so a refill of several
        // bags opens with one sound.
        if (source != null && bagsActive < Salt)
        {
            source.PlayOneShot(openSaltBagSound);
        }
        UpdateBags();
    }

    /// <summary>One step towards the level's salt; the tween's end takes the next step.</summary>
    public void UpdateBags()
    {
        // Ahead of the early return, because the button also depends on whether throwing is
        // allowed, which can change while the counts stay equal.
        button?.CheckSaltAmount();
        var k = Salt;
        if (k == bagsActive || saltBags.Length == 0)
        {
            return;
        }
        if (k < bagsActive)
        {
            // With 3 bags shown and salt at 2, bag 2 pops and bag 1, now the last full one, grows
            // to 1.4.
            var bag = Bag(k);
            if (bag is null)
            {
                DecreaseActiveBags();
                return;
            }
            var seq = Tween.Sequence();
            seq.Append(Tween.Scale(bag, 2f, 0.1f));
            seq.Insert(Tween.Scale(bag, 1f, 0.2f));
            if (bagsActive > 1 && Bag(k - 1) is { } next)
            {
                seq.Insert(Tween.Scale(next, CurrentBagScale, 0.2f));
            }
            // The bag turns transparent but stays in its slot, so a refill can colour the same
            // object white.
            seq.Append(Tween.Color(bag, new Color(0f, 0f, 0f, 0f), 0.2f, includeChildren: true).SetOnComplete(DecreaseActiveBags));
        }
        else
        {
            // The count is also the index of the first spent bag: with 1 shown and salt at 3, bag
            // 1 fills while bag 0 goes back to plain size, then bag 2 follows.
            var bag = Bag(bagsActive);
            if (bag is null)
            {
                IncreaseActiveBags();
                return;
            }
            if (bagsActive < bagSource.Length)
            {
                bagSource[bagsActive]?.PlayOneShot(fillSaltSound);
            }
            var seq = Tween.Sequence();
            seq.Append(Tween.Color(bag, Color.White, 0.2f, includeChildren: true).SetOnComplete(IncreaseActiveBags));
            seq.Append(Tween.Scale(bag, 2f, 0.2f));
            if (Bag(bagsActive - 1) is { } previous)
            {
                seq.Insert(Tween.Scale(previous, 1f, 0.2f));
            }
            seq.Append(Tween.Scale(bag, CurrentBagScale, 0.1f));
        }
    }

    private SceneObject? Bag(int i) => i >= 0 && i < saltBags.Length ? saltBags[i]?.Object : null;

    public void DecreaseActiveBags()
    {
        bagsActive--;
        if (bagsActive <= 0 && bagSource.Length > 0)
        {
            bagSource[0]?.PlayOneShot(noSaltSound);
        }
        UpdateBags();
    }

    public void IncreaseActiveBags()
    {
        bagsActive++;
        UpdateBags();
    }
}
