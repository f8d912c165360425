using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Timing;
using Saltlight.Game.Ghosts;
using Saltlight.Game.Lanterns;
using Saltlight.Game.Level;

namespace Saltlight.Game.Player;

// The character's salt: the pool of thrown rings, the throwing pose held with the salt button, the
// bags drawn on the character and the bag HUD.
public sealed partial class PlayerMove
{
    private const int ThrowingLayer = 10;

    // ---- scene data ----
    public SceneObject? saltRing;
    public int numberOfSaltRings = 3;
    public SpriteRenderer[] saltBags = [];
    public SaltUI? saltUi;

    // ---- state ----
    public List<SceneObject> saltRings = new();
    public bool throwing;

    /// <summary>Makes the pool of rings before the first frame: inactive copies of the ring template.</summary>
    private void CreateSaltRings()
    {
        if (saltRing is null)
        {
            return;
        }
        for (var i = 0; i < numberOfSaltRings; i++)
        {
            SceneObject ring;
            // Held moments: an active template must not light the grid from its copies.
            using (Runtime.Scenes.HoldMoments())
            {
                ring = Runtime.Scenes.Instantiate(saltRing);
                ring.SetActive(false);
            }
            saltRings.Add(ring);
        }
    }

    private static bool CanThrowNow(LevelManager? level) =>
        level != null && level.Salt > 0 && level.timeOfDay == TimeOfDay.Night && level.canThrowSalt;

    /// <summary>The salt button is held: the character stops in the throwing pose.</summary>
    public void StartPress()
    {
        if (!CanThrowNow(LevelManager.manager))
        {
            return;
        }
        throwing = true;
        SetBool("Throwing", true);
        SetThrowingLayer(1f);
        if (walkTarget != null)
        {
            walkTarget.Transform.Position = Transform.Position;
        }
        idle = true;
        running = false;
        SetBool("Running", false);
        SetBool("Idle", true);
    }

    /// <summary>The salt button was let go (or the throw is done).</summary>
    public void StopPress()
    {
        throwing = false;
        SetBool("Throwing", false);
        SetThrowingLayer(0f);
        pressSignal?.SetActive(false);
    }

    /// <summary>Lays a ring at the character's feet, spends a bag and sends every ghost back to wandering.</summary>
    public void ThrowSalt()
    {
        var level = LevelManager.manager;
        if (level is null || level.Salt <= 0)
        {
            return;
        }
        foreach (var ring in saltRings)
        {
            if (!ring.IsDestroyed && !ring.ActiveSelf)
            {
                ring.Transform.Position = new Vector3(Transform.Position2D, ring.Transform.Position.Z);
                ring.SetActive(true);
                break;
            }
        }
        level.UseSalt(); // spent even when every ring is still out
        CheckSaltBags();
        foreach (var g in level.activeGhosts)
        {
            if (g != null && !g.IsDestroyed)
            {
                g.GetComponent<Ghost>()?.SetWandering();
            }
        }
        throwing = false;
    }

    /// <summary>Shows bag i on the character exactly while i &lt; the level's salt, then updates the HUD.</summary>
    public void CheckSaltBags()
    {
        var salt = LevelManager.manager?.Salt ?? 0;
        for (var i = 0; i < saltBags.Length; i++)
        {
            if (saltBags[i] != null)
            {
                saltBags[i].Enabled = i <= salt - 1;
            }
        }
        UpdateSaltUI();
    }

    /// <summary>A villager refills the salt at the end of its dialogue (the argument is not used).</summary>
    public void RefillSalt(object? argument)
    {
        _ = argument;
        LevelManager.manager?.RefillSalt();
        CheckSaltBags();
    }

    public void UpdateSaltUI() => saltUi?.UpdateSaltBags();

    /// <summary>The ring around the character that shows a press: it shrinks away in half a second.</summary>
    public IEnumerator<Wait> PressSignal()
    {
        var level = LevelManager.manager;
        if (level is null || level.timeOfDay != TimeOfDay.Night || !level.canThrowSalt || pressSignal is null)
        {
            yield break;
        }
        pressSignal.SetActive(true);
        pressSignal.Transform.LocalScale = new Vector3(7f, 7f, 1f);
        var s = 0f;
        while (s <= 1f)
        {
            s += 2f * Time.deltaTime;
            pressSignal.Transform.LocalScale = new Vector3(7f, 7f, 7f) * Math.Clamp(1f - s, 0f, 1f);
            yield return Wait.NextFrame;
        }
        pressSignal.SetActive(false);
        SetBool("Throwing", false);
        SetThrowingLayer(0f);
    }

    private void SetThrowingLayer(float weight)
    {
        if (anim?.controller != null)
        {
            SetLayer(ThrowingLayer, weight);
        }
    }
}
