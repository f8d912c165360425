/*
 * Turns one pair event into handler calls on the components of both colliders' objects. Dispatch
 * checks that the pair still holds, then calls Deliver once for each side. Deliver picks the
 * objects to tell, and DeliverTo walks their components and calls the handler that matches the
 * event kind through the runtime's moment guards.
 */
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Physics2D;

// The physics world's delivery of trigger and contact moments to both sides of a pair.
public sealed partial class PhysicsWorld
{
    // ---- Moments ---------------------------------------------------------------------------

    private bool StillPaired(in PairEvent e) =>
        e.A.registered && e.B.registered && e.A.version == e.VersionA && e.B.version == e.VersionB && pairs.ContainsKey(e.Key);

    private void Dispatch(in PairEvent e)
    {
        // An exit skips the pairing checks, since it must arrive even when a collider has already
        // been unregistered.
        var exit = e.Kind == EventKind.TriggerExit;
        if (!exit && !StillPaired(e))
        {
            return;
        }
        Deliver(e.A, e.B, e.Kind, new Contact2D(e.A, e.B, e.Point, e.Normal));
        // A's handlers have just run and may have unregistered either collider, so the pair is
        // checked again before B is told.
        if (!exit && !StillPaired(e))
        {
            return;
        }
        // B sees the same point with the normal turned round: (0, 1) for A becomes (0, -1) here.
        Deliver(e.B, e.A, e.Kind, new Contact2D(e.B, e.A, e.Point, -e.Normal));
    }

    private void Deliver(Collider2D self, Collider2D other, EventKind kind, in Contact2D contact)
    {
        var obj = self.owner;
        if (obj is null)
        {
            return;
        }
        DeliverTo(obj, other, kind, contact);
        var bodyObject = self.body?.owner;
        // With the body on a parent, both objects hear the moment, the collider's first; a shared
        // object hears it once.
        if (bodyObject != null && bodyObject != obj)
        {
            DeliverTo(bodyObject, other, kind, contact);
        }
    }

    private void DeliverTo(SceneObject obj, Collider2D other, EventKind kind, in Contact2D contact)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, so a component that an earlier handler disabled is
            // skipped.
            if (c.destroyed || !c.Enabled || !MomentFlags.For(c.GetType()).Physics)
            {
                continue;
            }
            var moments = runtime.Moments;
            switch (kind)
            {
                case EventKind.TriggerEnter:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerEnter(o), other);
                    break;
                case EventKind.TriggerStay:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerStay(o), other);
                    break;
                case EventKind.TriggerExit:
                    moments.GuardPhysics(c, static (x, o) => x.OnTriggerExit(o), other);
                    break;
                case EventKind.ContactBegin:
                    moments.GuardContact(c, static (x, k) => x.OnContactBegin(k), contact);
                    break;
                default:
                    moments.GuardContact(c, static (x, k) => x.OnContactStay(k), contact);
                    break;
            }
        }
    }
}
