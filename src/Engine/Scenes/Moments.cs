using Saltlight.Engine.Physics2D;

namespace Saltlight.Engine.Scenes;

/// <summary>
/// The runtime's lists of components that take part in frames. Components enter a list when they
/// become active and enabled and leave it when they stop; leaving during a pass only empties the
/// slot, and the list is compacted between passes, so no pass ever sees a list change under it.
/// </summary>
public sealed class Moments
{
    private readonly Runtime runtime;
    private readonly SlotList updates = new(SlotKind.Update);
    private readonly SlotList lates = new(SlotKind.Late);
    private readonly SlotList fixeds = new(SlotKind.Fixed);
    private readonly List<Component> startQueue = new();

    internal Moments(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of components with an every-frame moment (for the debug overlay).</summary>
    public int UpdateCount => updates.Live;

    internal void Awaken(Component c)
    {
        if (c.awoken || c.destroyed)
        {
            return;
        }
        c.awoken = true;
        Guard(c, static x => x.Awake());
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.awoken)
        {
            if (c.owner is { ActiveInHierarchy: true } && !runtime.Scenes.BuildSuspended)
            {
                Awaken(c);
            }
            else
            {
                return;
            }
        }
        var wanted = c.IsActiveAndEnabled;
        if (wanted == c.enabledState)
        {
            return;
        }
        c.enabledState = wanted;
        var flags = MomentFlags.For(c.GetType());
        if (wanted)
        {
            if (flags.Update) updates.Add(c);
            if (flags.LateUpdate) lates.Add(c);
            if (flags.FixedUpdate) fixeds.Add(c);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
            Guard(c, static x => x.OnEnable());
        }
        else
        {
            updates.Remove(c);
            lates.Remove(c);
            fixeds.Remove(c);
            Guard(c, static x => x.OnDisable());
        }
    }

    internal void RunStarts()
    {
        // Starts may create objects whose starts join the queue; they run in this same pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.started = true;
            Guard(c, static x => x.Start());
        }
        startQueue.Clear();
    }

    internal void RunFixedUpdate() => Run(fixeds, static c => c.FixedUpdate());
    internal void RunUpdate() => Run(updates, static c => c.Update());
    internal void RunLateUpdate() => Run(lates, static c => c.LateUpdate());

    private void Run(SlotList list, Action<Component> moment)
    {
        var n = list.Items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list.Items[i];
            if (c is null || !c.IsActiveAndEnabled)
            {
                continue;
            }
            if (!c.started)
            {
                continue; // its start runs first, at the next start pass
            }
            Guard(c, moment);
        }
        list.Compact();
    }

    /// <summary>Runs a moment; an exception is logged with the object's path and the frame goes on.</summary>
    internal void Guard(Component c, Action<Component> moment)
    {
        try
        {
            moment(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"{e.GetType().Name} in {c.GetType().Name} on {c.owner?.Path}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal void GuardPhysics(Component c, Action<Component, Collider2D> moment, Collider2D other)
    {
        try
        {
            moment(c, other);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"{e.GetType().Name} in {c.GetType().Name} on {c.owner?.Path}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal void GuardContact(Component c, Action<Component, Contact2D> moment, in Contact2D contact)
    {
        try
        {
            moment(c, contact);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"{e.GetType().Name} in {c.GetType().Name} on {c.owner?.Path}: {e.Message}\n{e.StackTrace}");
        }
    }

    private enum SlotKind { Update, Late, Fixed }

    private sealed class SlotList(SlotKind kind)
    {
        public readonly List<Component?> Items = new();
        private bool holes;
        public int Live { get; private set; }

        private ref int Slot(Component c)
        {
            switch (kind)
            {
                case SlotKind.Update: return ref c.updateSlot;
                case SlotKind.Late: return ref c.lateSlot;
                default: return ref c.fixedSlot;
            }
        }

        public void Add(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot >= 0)
            {
                return;
            }
            slot = Items.Count;
            Items.Add(c);
            Live++;
        }

        public void Remove(Component c)
        {
            ref var slot = ref Slot(c);
            if (slot < 0)
            {
                return;
            }
            Items[slot] = null;
            slot = -1;
            holes = true;
            Live--;
        }

        public void Compact()
        {
            if (!holes)
            {
                return;
            }
            var w = 0;
            for (var r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c is null)
                {
                    continue;
                }
                Slot(c) = w;
                Items[w++] = c;
            }
            Items.RemoveRange(w, Items.Count - w);
            holes = false;
        }
    }
}
