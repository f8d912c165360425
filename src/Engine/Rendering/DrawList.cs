/*
 * Gathers what one camera sees into flat buffers and puts it in draw order. Build resets the
 * counts, copies the camera's values and passes the renderers with content on its layers to
 * Collect, which stages an item and adds a small sort entry; PlaceGroup adds entries for the
 * sorting groups around it. SortAndEmit sorts the entries, and Emit walks the groups recursively,
 * copying staged items to their final places. Lights and image effects are gathered last. The
 * spans handed out look into arrays that the next Build reuses, so readers must not keep them
 * beyond it.
 */
using System.Numerics;

namespace Saltlight.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, back to front, plus the night lights and the full-screen passes.
/// Built every frame before drawing; the host only reads it.
/// </summary>
/// <remarks>
/// Order: sorting layer (its position in <see cref="SortingLayers"/>), then sorting order, then the
/// greater world z first (farther from the camera), then the renderer made first. A
/// <see cref="SortingGroup"/> takes one place in that order with its own layer, order, z and age,
/// and its renderers (and nested groups) are ordered by the same rule among themselves. Renderers on
/// layers outside the camera's culling mask, or wholly outside its view, are left out. Buffers
/// grow to the largest frame seen and are reused, so steady frames allocate nothing.
/// </remarks>
public sealed class DrawList
{
    /// <summary>
    /// Items in the order they were collected. Sorting moves only the small entries, and each large
    /// item is then copied once from here into items.
    /// </summary>
    private DrawItem[] staging = new DrawItem[64];
    private DrawItem[] items = new DrawItem[64];
    private SortEntry[] entries = new SortEntry[64];
    private SortEntry[] sortScratch = new SortEntry[64];
    private SortingGroup[] groups = new SortingGroup[8];
    /// <summary>
    /// Slot 0 is the root and group g has slot g + 1, so both container arrays need one place more
    /// than groups.
    /// </summary>
    private int[] containerStart = new int[9];
    private int[] containerCount = new int[9];
    private LinePoint[] linePoints = new LinePoint[64];
    private ParticleQuad[] particleQuads = new ParticleQuad[64];
    private LightItem[] lights = new LightItem[16];
    private readonly List<Material> effects = new();
    private readonly List<DrawList> offscreen = new();
    private int itemCount;
    private int entryCount;
    private int groupCount;
    private int pointCount;
    private int quadCount;
    private int lightCount;
    /// <summary>
    /// Next free place in items while Emit runs; a field so that the recursive calls share it.
    /// </summary>
    private int emitted;

    public Camera? camera { get; private set; }
    /// <summary>Frame number of the clock when the list was built.</summary>
    public int frame { get; private set; } = -1;
    public Rect view { get; private set; }
    public Vector2 center { get; private set; }
    public float orthographicSize { get; private set; }
    /// <summary>Turn of the camera about the screen axis, degrees.</summary>
    public float angle { get; private set; }
    public Color backgroundColor { get; private set; }
    public Rect viewport { get; private set; }
    public RenderTexture? target { get; private set; }

    public int Count => itemCount;
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, itemCount);
    /// <summary>
    /// Callers keep the index below Count, since the array behind it is usually longer than the
    /// list.
    /// </summary>
    public ref readonly DrawItem this[int index] => ref items[index];
    public ReadOnlySpan<LinePoint> LinePoints => linePoints.AsSpan(0, pointCount);
    public ReadOnlySpan<ParticleQuad> ParticleQuads => particleQuads.AsSpan(0, quadCount);
    public ReadOnlySpan<LightItem> Lights => lights.AsSpan(0, lightCount);
    /// <summary>Full-screen passes of the camera, applied in this order.</summary>
    public IReadOnlyList<Material> ImageEffects => effects;
    /// <summary>Lists of the other enabled cameras that draw into textures, lowest depth first; drawn before this one.</summary>
    public IReadOnlyList<DrawList> Offscreen => offscreen;

    /// <summary>
    /// The kind must be tested first, because first and count index a different buffer for
    /// particles.
    /// </summary>
    public ReadOnlySpan<LinePoint> PointsOf(in DrawItem item) =>
        item.kind is DrawItemKind.Line or DrawItemKind.Trail ? linePoints.AsSpan(item.first, item.count) : default;

    public ReadOnlySpan<ParticleQuad> ParticlesOf(in DrawItem item) =>
        item.kind == DrawItemKind.Particles ? particleQuads.AsSpan(item.first, item.count) : default;

    /// <summary>Position of a renderer in the list, or −1 when it is not drawn.</summary>
    public int IndexOf(Renderer renderer)
    {
        for (var i = 0; i < itemCount; i++)
        {
            if (ReferenceEquals(items[i].renderer, renderer))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Build leaves this list alone, so whoever drives the offscreen cameras fills and trims it.
    /// </summary>
    internal List<DrawList> OffscreenPool => offscreen;

    /// <summary>Rebuilds the list for a camera (none: an empty list).</summary>
    public void Build(Runtime runtime, Camera? cam)
    {
        var registry = runtime.Statics.GetOrCreate<RenderRegistry>();
        var layers = runtime.GetService<SortingLayers>() ?? runtime.Statics.GetOrCreate<SortingLayers>();
        // Only the counts go back to zero; the arrays keep their size for reuse.
        itemCount = entryCount = groupCount = pointCount = quadCount = lightCount = 0;
        effects.Clear();
        camera = cam;
        frame = runtime.Time.frameCount;
        if (cam is null)
        {
            view = default;
            target = null;
            return;
        }
        view = cam.ViewRect;
        var camPos = cam.Transform.Position;
        center = new Vector2(camPos.X, camPos.Y);
        orthographicSize = cam.orthographicSize;
        angle = cam.Transform.Angle;
        backgroundColor = cam.backgroundColor;
        viewport = cam.rect;
        target = cam.targetTexture;
        // A fresh number from the shared registry makes the marks that earlier builds left on
        // sorting groups stale, whichever list built them, without a pass to clear them.
        var stamp = ++registry.BuildStamp;

        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The layer number picks one bit of the mask: layer 3 tests 1 << 3, which is 8.
            if (!r.HasContent || (cam.cullingMask & (1 << r.Object.Layer)) == 0)
            {
                continue;
            }
            Collect(r, layers, stamp);
        }
        // Must follow the whole collecting loop, because itemCount counts staged items until here
        // and emitted items afterwards.
        SortAndEmit();
        CollectLights(registry, cam);
        CollectEffects(cam);
    }

    private void Collect(Renderer r, SortingLayers layers, int stamp)
    {
        if (itemCount == staging.Length)
        {
            Array.Resize(ref staging, staging.Length * 2);
        }
        // The slot is claimed only by the itemCount++ at the end, so a return on the way leaves it
        // for the next renderer to overwrite.
        ref var item = ref staging[itemCount];
        // The slot may hold values from an earlier renderer or frame, and no case below sets all
        // the fields.
        item = default;
        item.kind = r.Kind;
        item.renderer = r;
        item.material = r.sharedMaterial;
        item.sortingLayer = r.LayerOrder(layers);
        item.sortingOrder = r.sortingOrder;
        item.z = Renderer.WorldZ(r.Transform);
        Rect bounds;
        switch (r)
        {
            case SpriteRenderer sr:
                {
                    var sprite = sr.sprite!;
                    var world = sr.Transform.WorldMatrix;
                    var size = sr.DrawSize;
                    var local = sprite.LocalRect(size);
                    // The corners serve both the item and the view test, so the bounds come from
                    // them without a second transform.
                    DrawGeometry.Corners(local, world, out item.bottomLeft, out item.bottomRight, out item.topRight, out item.topLeft);
                    bounds = BoundsOf(item.bottomLeft, item.bottomRight, item.topRight, item.topLeft);
                    item.world = world;
                    item.sprite = sprite;
                    item.texture = sprite.texture;
                    item.sourceRect = sprite.rect;
                    item.color = sr.color;
                    item.flipX = sr.flipX;
                    item.flipY = sr.flipY;
                    item.drawMode = sr.drawMode;
                    item.size = size;
                    break;
                }
            case LineRenderer line:
                bounds = line.bounds;
                // Tested before the points are added, because a later return would leave them in
                // the shared buffer with no item pointing to them.
                if (!DrawGeometry.Overlaps(bounds, view))
                {
                    return;
                }
                // AddLinePoints applies this matrix to the positions, so the points in the buffer
                // are already in world space.
                item.world = line.useWorldSpace ? Matrix3x2.Identity : line.Transform.WorldMatrix;
                item.color = line.startColor;
                item.loop = line.loop;
                item.texture = item.material?.mainTexture;
                // Taken before AddLinePoints moves pointCount on, so it marks the start of this
                // line's run.
                item.first = pointCount;
                item.count = AddLinePoints(line, item.world);
                break;
            case TrailRenderer trail:
                bounds = trail.bounds;
                if (!DrawGeometry.Overlaps(bounds, view))
                {
                    return;
                }
                item.world = Matrix3x2.Identity;
                item.color = trail.startColor;
                item.texture = item.material?.mainTexture;
                item.first = pointCount;
                item.count = AddTrailPoints(trail, r.Time.time);
                break;
            case ParticleEmitter emitter:
                bounds = emitter.bounds;
                if (!DrawGeometry.Overlaps(bounds, view))
                {
                    return;
                }
                item.world = emitter.Transform.WorldMatrix;
                item.sprite = emitter.sprite;
                item.texture = emitter.sprite?.texture ?? item.material?.mainTexture;
                item.sourceRect = emitter.sprite?.rect ?? default;
                item.color = emitter.startColor;
                item.first = quadCount;
                item.count = AddParticles(emitter);
                break;
            default:
                bounds = r.bounds;
                break;
        }
        // Decides for sprites and the default case; the other kinds have already passed this test
        // with the same bounds.
        if (!DrawGeometry.Overlaps(bounds, view))
        {
            return;
        }
        // Groups are placed only for a renderer that passed the view test, so a group with nothing
        // visible gets no entry.
        var group = SortingGroup.Enclosing(r.Transform);
        var parent = group is null ? -1 : PlaceGroup(group, layers, stamp);
        // The last argument is this item's index in staging, so the entry must be added before
        // itemCount moves on.
        AddEntry(new SortEntry(parent, item.sortingLayer, item.sortingOrder, item.z, r.serial, itemCount));
        itemCount++;
    }

    private static Rect BoundsOf(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Gives a group (and the groups around it) a place in this build; returns its index.</summary>
    private int PlaceGroup(SortingGroup group, SortingLayers layers, int stamp)
    {
        // A group already placed in this build keeps its index, so its other renderers join the
        // same container and it gets only one entry.
        if (group.buildStamp == stamp)
        {
            return group.buildIndex;
        }
        // The search starts at the parent so that the group is not taken as its own container. The
        // outer group is placed first, because its index is needed as this entry's parent.
        var outer = SortingGroup.Enclosing(group.Transform.Parent);
        var parent = outer is null ? -1 : PlaceGroup(outer, layers, stamp);
        if (groupCount == groups.Length)
        {
            Array.Resize(ref groups, groups.Length * 2);
        }
        var index = groupCount++;
        groups[index] = group;
        group.buildStamp = stamp;
        group.buildIndex = index;
        // The complement marks the target as a group: index 0 is stored as -1 and index 2 as -3,
        // while renderers keep targets of 0 or more.
        AddEntry(new SortEntry(parent, layers.OrderOf(group.sortingLayerName, group.Log), group.sortingOrder, Renderer.WorldZ(group.Transform), group.serial, ~index));
        return index;
    }

    private void AddEntry(SortEntry e)
    {
        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        entries[entryCount++] = e;
    }

    private void SortAndEmit()
    {
        if (sortScratch.Length < entryCount)
        {
            sortScratch = new SortEntry[entries.Length];
        }
        if (items.Length < itemCount)
        {
            // The old contents need no copying, as Emit writes each place up to the new count.
            items = new DrawItem[staging.Length];
        }
        SortUtil.Sort(entries.AsSpan(0, entryCount), sortScratch, new EntryOrder());
        // Entries are now grouped by container (root first, then group 0, 1, …), each in draw order.
        if (containerStart.Length < groupCount + 1)
        {
            containerStart = new int[groups.Length + 1];
            containerCount = new int[groups.Length + 1];
        }
        // Old starts may stay: a container with entries gets a new start below, and one with a
        // count of 0 is not read.
        Array.Clear(containerCount, 0, groupCount + 1);
        // Running backwards leaves the lowest index of each container as its start. With parents
        // -1, -1, 0 the root gets start 0 and count 2, and group 0 gets start 2 and count 1.
        for (var i = entryCount - 1; i >= 0; i--)
        {
            var c = entries[i].parent + 1;
            containerStart[c] = i;
            containerCount[c]++;
        }
        emitted = 0;
        // Starts at the root; each group is reached through its own entry in its parent's range.
        Emit(0);
        itemCount = emitted;
        for (var i = 0; i < groupCount; i++)
        {
            // Drops the references so that the reused array does not keep groups alive between
            // builds.
            groups[i] = null!;
        }
    }

    private void Emit(int container)
    {
        var start = containerStart[container];
        var end = start + containerCount[container];
        for (var i = start; i < end; i++)
        {
            // A group's whole content is written at the place of its entry, so nothing from
            // outside can be drawn between its members.
            var target = entries[i].target;
            if (target >= 0)
            {
                items[emitted++] = staging[target];
                // The copy in items now holds the renderer, so the staging slot lets go of it.
                staging[target].renderer = null!;
            }
            else
            {
                // Undoes the complement and skips the root slot: target -1 is group 0, which is
                // container 1.
                Emit(~target + 1);
            }
        }
    }

    private int AddLinePoints(LineRenderer line, Matrix3x2 world)
    {
        var pts = line.Positions;
        EnsurePoints(pts.Length);
        for (var i = 0; i < pts.Length; i++)
        {
            // The fraction runs by point index, not by length: five points get 0, 0.25, 0.5, 0.75
            // and 1. A single point is handled apart to avoid 0 / 0.
            var t = pts.Length == 1 ? 0f : i / (float)(pts.Length - 1);
            linePoints[pointCount++] = new LinePoint
            {
                position = Vector2.Transform(new Vector2(pts[i].X, pts[i].Y), world),
                width = line.WidthAt(t),
                color = line.ColorAt(t),
            };
        }
        return pts.Length;
    }

    private int AddTrailPoints(TrailRenderer trail, float now)
    {
        var n = trail.positionCount;
        // One place more than the stored points, for the head.
        EnsurePoints(n + 1);
        // The lower limit keeps the division below defined when the trail's time is 0.
        var life = MathF.Max(trail.time, 1e-6f);
        // Head first (on the object), then back in time to the oldest point.
        linePoints[pointCount++] = new LinePoint { position = trail.Head, width = trail.WidthAt(0f), color = trail.startColor };
        for (var i = n - 1; i >= 0; i--)
        {
            var p = trail.GetPoint(i, now, out var age);
            // With a life of 2 seconds, a point 0.5 seconds old gets 0.25. The clamp matters
            // because LerpUnclamped would run past the end colour for older points.
            var t = Math.Clamp(age / life, 0f, 1f);
            linePoints[pointCount++] = new LinePoint
            {
                position = p,
                width = trail.WidthAt(t),
                color = Color.LerpUnclamped(trail.startColor, trail.endColor, t),
            };
        }
        return n + 1;
    }

    private int AddParticles(ParticleEmitter emitter)
    {
        var ps = emitter.Particles;
        if (quadCount + ps.Length > particleQuads.Length)
        {
            // Doubling keeps resizes rare, and the larger need wins when one emitter outgrows it:
            // with 60 of 64 places used, 100 more particles give a size of 160.
            Array.Resize(ref particleQuads, Math.Max(particleQuads.Length * 2, quadCount + ps.Length));
        }
        for (var i = 0; i < ps.Length; i++)
        {
            particleQuads[quadCount++] = new ParticleQuad
            {
                position = emitter.WorldPosition(ps[i]),
                size = ps[i].size,
                color = emitter.ColorOf(ps[i]),
            };
        }
        return ps.Length;
    }

    /// <summary>
    /// Call before writing a run of points, since the writers store without checking for room
    /// themselves.
    /// </summary>
    private void EnsurePoints(int more)
    {
        if (pointCount + more > linePoints.Length)
        {
            Array.Resize(ref linePoints, Math.Max(linePoints.Length * 2, pointCount + more));
        }
    }

    /// <summary>
    /// Lights keep the registry's order; they take no part in the sorting of items.
    /// </summary>
    private void CollectLights(RenderRegistry registry, Camera cam)
    {
        var set = registry.Lights;
        for (var i = 0; i < set.Count; i++)
        {
            var l = set[i];
            if ((cam.cullingMask & (1 << l.Object.Layer)) == 0 || l.radius <= 0f || l.intensity <= 0f)
            {
                continue;
            }
            var p = l.Transform.Position2D;
            var scale = l.Transform.LossyScale;
            // The larger axis scale gives a circle that covers the stretched light: radius 4 at
            // scale (2, -3) becomes 12. Abs lets mirrored objects work.
            var r = l.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            // Tests the square around the circle, so a light just off a corner of the view may be
            // kept although it does not reach it.
            if (!DrawGeometry.Overlaps(new Rect(p.X - r, p.Y - r, 2 * r, 2 * r), view))
            {
                continue;
            }
            if (lightCount == lights.Length)
            {
                Array.Resize(ref lights, lights.Length * 2);
            }
            lights[lightCount++] = new LightItem { source = l, position = p, radius = r, color = l.color, intensity = l.intensity };
        }
    }

    private void CollectEffects(Camera cam)
    {
        // Passes run in component order, and within one ImageEffects in the order of its list, so
        // rearranging components changes the picture.
        var components = cam.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            // Checked before the interface, so a component that is both contributes only its list
            // of passes.
            if (c is ImageEffects fx)
            {
                for (var k = 0; k < fx.passes.Count; k++)
                {
                    if (fx.passes[k] != null)
                    {
                        effects.Add(fx.passes[k]);
                    }
                }
            }
            else if (c is IImageEffect e && e.ImageEffectPass is { } m)
            {
                effects.Add(m);
            }
        }
    }

    /// <summary>
    /// The parent is a group index, or -1 for the root; the target is a staging index, or the
    /// complement of a group index.
    /// </summary>
    private readonly record struct SortEntry(int parent, int layer, int order, float z, long serial, int target);

    private readonly struct EntryOrder : IComparer<SortEntry>
    {
        public int Compare(SortEntry a, SortEntry b)
        {
            // Comparing the parent first puts each container's entries side by side, which the
            // start and count tables rely on. The draw rule then applies only among entries of one
            // container.
            if (a.parent != b.parent)
            {
                return a.parent < b.parent ? -1 : 1;
            }
            if (a.layer != b.layer)
            {
                return a.layer < b.layer ? -1 : 1;
            }
            if (a.order != b.order)
            {
                return a.order < b.order ? -1 : 1;
            }
            // The signs are turned round here: z 5 comes before z 2, so the nearer item is drawn
            // over the farther one.
            if (a.z != b.z)
            {
                return a.z > b.z ? -1 : 1;
            }
            // Settles ties by age, so equal items keep the same order from frame to frame and do
            // not flicker.
            return a.serial.CompareTo(b.serial);
        }
    }
}
