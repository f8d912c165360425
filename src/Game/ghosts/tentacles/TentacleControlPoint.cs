using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Ghosts.Tentacles;

/// <summary>
/// A point on the corrupted spirit's body that a tentacle tip can hold. The spirit's animation
/// drives <see cref="pointActive"/>; a point let go for two updates running is offered to the
/// spirit as open, once, until it is held again.
/// </summary>
public class TentacleControlPoint : Component
{
    public const float DefaultWidth = 0.18f;

    public float tentacleWidth = DefaultWidth;
    public bool pointActive;
    public bool open;
    public int activeNum;
    public CorruptedEzra? ezra;

    public bool Open => open;

    protected override void Awake() => FindOwner();

    protected virtual void FindOwner() => ezra ??= GetComponentInParent<CorruptedEzra>();

    protected override void LateUpdate()
    {
        if (pointActive)
        {
            open = false;
            activeNum = 0;
            return;
        }
        activeNum += 1;
        if (activeNum > 1 && !open)
        {
            open = true;
            Offer();
            Log.Debug(Object.Name);
        }
    }

    /// <summary>Tells the owner the point is free for a tentacle.</summary>
    protected virtual void Offer() => ezra?.openGhostPoints.Add(Object);
}
