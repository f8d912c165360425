using Saltlight.Engine.Physics2D;
using Saltlight.Game.Cutscenes.LevelScripts;
using Saltlight.Game.Level;
using Saltlight.Game.Player;

namespace Saltlight.Game.Lanterns;

/// <summary>
/// An evil lantern of the woods: each walk into its evil light makes the creeping walls faster,
/// and lighting it slows them down again by more than its lure added once.
/// </summary>
public sealed class LanternEvilWoods : LanternEvil, IResettable
{
    public ScrLevel11Manager? manager;
    public float treeSpeedAddition = 0.2f;
    public float treeSpeedSubtraction = 0.2f;

    protected override void Start()
    {
        LevelManager.manager?.resettableObjects.Add(this);
        base.Start();
        manager ??= LevelManager.manager?.GetComponent<ScrLevel11Manager>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!evilLit)
        {
            base.OnTriggerEnter(other);
            return;
        }
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }
        manager?.AddCreepingTreeSpeed(treeSpeedAddition);
        EnterEvilLight();
    }

    public override void Lit(PlayerMove visitor)
    {
        ExtinguishIfStickGoesIn(visitor);
        base.Lit(visitor);
    }

    public override void LightLantern()
    {
        var lightsNow = ready && !lit;
        base.LightLantern();
        if (lightsNow)
        {
            manager?.SubtractCreepingTreeSpeed(treeSpeedSubtraction + treeSpeedAddition);
        }
    }

    public override void SaveLayout()
    {
    }

    public void Reset() => RestoreEvilFlame(hidePointOfInterest: false);
}
