using Saltlight.Engine.Physics2D;

namespace Saltlight.Engine.Scenes;

/// <summary>
/// The runtime's lists of components that take part in frames. Components enter a list when they
/// become active and enabled and leave it when they stop; leaving during a pass only empties the
/// slot, and the list is compacted between passes, so no pass ever sees a list change under it.
/// A pass runs the components by their type's <see cref="UpdateOrderAttribute"/> (lowest first),
/// then in the order they were enabled; one enabled during a pass waits for the next pass.
/// </summary>
public sealed class Moments
{
    private readonly Runtime runtime;
    private readonly OrderedSlots updates = new(SlotKind.Update);
    private readonly OrderedSlots lates = new(SlotKind.Late);
    private readonly OrderedSlots fixeds = new(SlotKind.Fixed);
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
            if (flags.Update) updates.Add(c, flags.Order);
            if (flags.LateUpdate) lates.Add(c, flags.Order);
            if (flags.FixedUpdate) fixeds.Add(c, flags.Order);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
            Guard(c, static x => x.OnEnable());
        }
        else
        {
            updates.Remove(c, flags.Order);
            lates.Remove(c, flags.Order);
            fixeds.Remove(c, flags.Order);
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

    private void Run(OrderedSlots slots, Action<Component> moment)
    {
        var lists = slots.Lists;
        if (lists.Count == 1)
        {
            Run(lists[0], lists[0].Items.Count, moment);
            lists[0].Compact();
            return;
        }
        // What each list holds when the pass begins is what runs, as with a single list.
        var n = slots.Snapshot(out var passLists, out var passCounts);
        for (var k = 0; k < n; k++)
        {
            Run(passLists[k], passCounts[k], moment);
        }
        for (var k = 0; k < lists.Count; k++)
        {
            lists[k].Compact();
        }
    }

    private void Run(SlotList list, int n, Action<Component> moment)
    {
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

    /// <summary>One slot list per update order in use, lowest order first; order 0 always exists.</summary>
    private sealed class OrderedSlots
    {
        private readonly SlotKind kind;
        private readonly List<int> orders = [0];
        private SlotList[] passLists = [];
        private int[] passCounts = [];

        public OrderedSlots(SlotKind kind)
        {
            this.kind = kind;
            Lists = [new SlotList(kind)];
        }

        public List<SlotList> Lists { get; }
        public int Live
        {
            get
            {
                var n = 0;
                for (var k = 0; k < Lists.Count; k++)
                {
                    n += Lists[k].Live;
                }
                return n;
            }
        }

        public void Add(Component c, int order) => ListFor(order).Add(c);

        public void Remove(Component c, int order) => ListFor(order).Remove(c);

        /// <summary>The lists and their lengths now; a list or item added while a pass runs waits for the next.</summary>
        public int Snapshot(out SlotList[] lists, out int[] counts)
        {
            if (passLists.Length < Lists.Count)
            {
                passLists = new SlotList[Lists.Count];
                passCounts = new int[Lists.Count];
            }
            for (var k = 0; k < Lists.Count; k++)
            {
                passLists[k] = Lists[k];
                passCounts[k] = Lists[k].Items.Count;
            }
            lists = passLists;
            counts = passCounts;
            return Lists.Count;
        }

        private SlotList ListFor(int order)
        {
            var i = orders.BinarySearch(order);
            if (i >= 0)
            {
                return Lists[i];
            }
            i = ~i;
            orders.Insert(i, order);
            var list = new SlotList(kind);
            Lists.Insert(i, list);
            return list;
        }
    }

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
