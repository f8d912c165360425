using System.Numerics;
using Saltlight.Engine.Animation;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Game.Dialogue.Npcs;

/// <summary>
/// A hen pecking about its run: walks in short waddles (each fired by its walk clip) to a random
/// point of its cage, stands a while, picks another.
/// </summary>
public sealed class Chicken : Component
{
    public const float ArriveDistance = 0.02f;
    public const float WaddleStep = 0.4f;
    public const float WaddleTime = 0.2f;

    public Vector2 cageMin;
    public Vector2 cageMax;
    public Vector2 target;
    public bool walking;
    public bool facingRight = true;
    public Animator? anim;

    private Rng Random => Runtime.Random;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        PickTarget();
    }

    public void PickTarget()
    {
        target = new Vector2(Random.Range(cageMin.X, cageMax.X), Random.Range(cageMin.Y, cageMax.Y));
        walking = true;
        facingRight = target.X > Transform.Position2D.X;
        anim?.SetBool("FacingRight", facingRight);
    }

    protected override void Update()
    {
        if (walking && Vector2.Distance(Transform.Position2D, target) <= ArriveDistance)
        {
            walking = false;
            Invoke(nameof(PickTarget), Random.Range(0.1f, 3f));
        }
        anim?.SetBool("Walking", walking);
    }

    /// <summary>Animation event of the walk clip: one waddle towards the target, never past it.</summary>
    public void Waddle()
    {
        var here = Transform.Position2D;
        var to = target - here;
        var length = to.Length();
        var next = length <= WaddleStep ? target : here + to / length * WaddleStep;
        Tween.Move(Object, next, WaddleTime);
    }
}
