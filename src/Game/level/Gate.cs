using Saltlight.Engine.Animation;
using Saltlight.Engine.Physics2D;
using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Level;

/// <summary>A gate that blocks a path until it is opened; its animation swings it.</summary>
public sealed class Gate : Component
{
    public Collider2D? gateCollider;
    public Animator? anim;
    public bool open;

    protected override void Awake()
    {
        gateCollider = GetComponent<Collider2D>();
        anim = GetComponent<Animator>();
    }

    /// <summary>Opens a closed gate: the path is free and the opening plays. An open gate stays as it is.</summary>
    public void OpenGate()
    {
        if (open)
        {
            return;
        }
        if (gateCollider != null)
        {
            gateCollider.Enabled = false;
        }
        anim?.SetTrigger("OpenGate");
        open = true;
    }

    public void CloseGate()
    {
        if (!open)
        {
            return;
        }
        if (gateCollider != null)
        {
            gateCollider.Enabled = true;
        }
        anim?.SetTrigger("CloseGate");
        open = false;
    }
}
