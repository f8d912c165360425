using System.Numerics;
using Raylib_cs;
using Saltlight.Engine.Platform;
using Saltlight.Engine.Rendering;
using EngineColor = Saltlight.Engine.Color;

namespace Saltlight.Desktop.Drawing;

/// <summary>
/// Draws the engine's drawing list: the world into a picture the size of the camera's viewport, the
/// night light map multiplied over it, what must stay readable at night laid over that, the image
/// effects in their order, then the picture onto the window inside the viewport rectangle (the bars
/// around it stay black).
/// </summary>
internal sealed class WorldRenderer(TextureCache textures, ShaderCache shaders, DrawStats stats, Log log) : IDisposable
{
    private readonly QuadBatch batch = new(stats);
    /// <summary>How much of a light's colour is added over what it lights, besides lighting it.</summary>
    private const float LightWarmth = 0.22f;
    // OpenGL blend factors for the pass over the light map.
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Which items a drawing of the list takes: all of them, those under the light map, or the pass over it.</summary>
    private enum Pass { All, UnderLight, OverLight }

    private RenderTexture2D world, light, effectA, effectB, history, over;
    /// <summary>The first item drawn over the light map in the last world pass, or -1.</summary>
    private int firstOverLight = -1;
    private bool historyValid;
    private readonly Dictionary<Saltlight.Engine.Rendering.RenderTexture, RenderTexture2D> offscreen = new();
    private int width, height;
    private Vector2 center;
    private Vector2 windowOffset;
    private float halfW, halfH, cos, sin;

    public void Draw(DrawList list, LightMapSettings lightMap, int screenW, int screenH)
    {
        if (list.camera is null)
        {
            return;
        }
        var vp = list.viewport;
        var x = (int)MathF.Round(vp.x * screenW);
        var w = Math.Max(1, (int)MathF.Round(vp.width * screenW));
        var h = Math.Max(1, (int)MathF.Round(vp.height * screenH));
        var yTop = screenH - (int)MathF.Round((vp.y + vp.height) * screenH);
        Ensure(w, h);
        DrawOffscreen(list.Offscreen);
        windowOffset = new Vector2(x, yTop);
        SetView(list, w, h);

        Raylib.BeginTextureMode(world);
        Raylib.ClearBackground(QuadBatch.ToRaylib(list.backgroundColor with { a = 1f }));
        DrawItems(list, lightMap.enabled ? Pass.UnderLight : Pass.All);
        batch.Flush();
        Raylib.EndTextureMode();

        if (lightMap.enabled)
        {
            DrawLightMap(list, lightMap.ambient);
            if (firstOverLight >= 0)
            {
                DrawOverLight(list);
            }
        }
        var final = world;
        var effects = list.ImageEffects;
        var trails = false;
        for (var i = 0; i < effects.Count; i++)
        {
            var shader = shaders.Get(effects[i].shader);
            if (shader is not { } s)
            {
                continue;
            }
            var target = final.Id == effectA.Id ? effectB : effectA;
            var afterimage = effects[i].shader == "Afterimage";
            Raylib.BeginTextureMode(target);
            Raylib.BeginShaderMode(s);
            shaders.Apply(s, effects[i]);
            if (afterimage)
            {
                // The last frame's output; on the first frame of the trail the picture itself.
                var prev = Raylib.GetShaderLocation(s, "_PrevTex");
                Raylib.SetShaderValueTexture(s, prev, historyValid ? history.Texture : final.Texture);
            }
            Raylib.DrawTextureRec(final.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            stats.DrawCalls++;
            final = target;
            if (afterimage)
            {
                trails = true;
                Raylib.BeginTextureMode(history);
                Raylib.DrawTextureRec(final.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
                Raylib.EndTextureMode();
                stats.DrawCalls++;
            }
        }
        historyValid = trails;
        Raylib.DrawTextureRec(final.Texture, new Rectangle(0, 0, w, -h), new Vector2(x, yTop), Raylib_cs.Color.White);
        stats.DrawCalls++;
    }

    /// <summary>The world-to-picture mapping of the list's camera for a picture of w × h pixels.</summary>
    private void SetView(DrawList list, int w, int h)
    {
        center = list.center;
        halfH = list.orthographicSize;
        halfW = halfH * w / h;
        var rad = -list.angle * MathUtil.Deg2Rad;
        cos = MathF.Cos(rad);
        sin = MathF.Sin(rad);
    }

    /// <summary>
    /// The cameras that draw into textures (a cross-fade's second view), each into its own picture of the
    /// texture's size, before the main view so that its materials can read them.
    /// </summary>
    private void DrawOffscreen(IReadOnlyList<DrawList> lists)
    {
        if (lists.Count == 0)
        {
            return;
        }
        var (mainW, mainH, mainCenter, mainHalfW, mainHalfH, mainCos, mainSin) = (width, height, center, halfW, halfH, cos, sin);
        foreach (var list in lists)
        {
            if (list.target is not { width: > 0, height: > 0 } texture || list.camera is null)
            {
                continue;
            }
            if (!offscreen.TryGetValue(texture, out var rt))
            {
                rt = Raylib.LoadRenderTexture(texture.width, texture.height);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                offscreen[texture] = rt;
            }
            width = texture.width;
            height = texture.height;
            SetView(list, width, height);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(QuadBatch.ToRaylib(list.backgroundColor with { a = 1f }));
            DrawItems(list, Pass.All);
            batch.Flush();
            Raylib.EndTextureMode();
            stats.DrawCalls++;
        }
        (width, height, center, halfW, halfH, cos, sin) = (mainW, mainH, mainCenter, mainHalfW, mainHalfH, mainCos, mainSin);
    }

    /// <summary>A material's texture: a camera's off-screen picture, or an atlas by name.</summary>
    public Texture2D? Resolve(Saltlight.Engine.Rendering.Texture texture) =>
        texture is Saltlight.Engine.Rendering.RenderTexture rt && offscreen.TryGetValue(rt, out var picture) ? picture.Texture : textures.Get(texture.name);

    /// <summary>Where a world point of the last drawn frame shows in the window (pixels, top-left origin).</summary>
    public Vector2 ToWindow(Vector2 world) => ToTarget(world) + windowOffset;

    private Vector2 ToTarget(Vector2 p)
    {
        var d = p - center;
        var cx = d.X * cos - d.Y * sin;
        var cy = d.X * sin + d.Y * cos;
        return new Vector2((cx / halfW + 1f) * 0.5f * width, (1f - cy / halfH) * 0.5f * height);
    }

    private void DrawItems(DrawList list, Pass pass)
    {
        Shader? current = null;
        var items = list.Items;
        bool? cutting = null;
        var start = 0;
        if (pass == Pass.OverLight)
        {
            start = firstOverLight;
        }
        else
        {
            firstOverLight = -1;
        }
        for (var i = start; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var overLight = item.renderer?.overLightMap == true;
            if (pass == Pass.UnderLight && overLight)
            {
                if (firstOverLight < 0)
                {
                    firstOverLight = i;
                }
                continue;
            }
            if (pass == Pass.OverLight && cutting != !overLight)
            {
                batch.Flush();
                SetOverLightBlend(cut: !overLight);
                cutting = !overLight;
            }
            var material = item.material;
            var shader = material is null ? null : shaders.Get(material.shader);
            if (shader?.Id != current?.Id)
            {
                batch.Flush();
                if (current != null)
                {
                    Raylib.EndShaderMode();
                }
                if (shader is { } s)
                {
                    Raylib.BeginShaderMode(s);
                }
                current = shader;
            }
            if (shader is { } active && material != null)
            {
                batch.Flush();
                shaders.Apply(active, material);
            }
            switch (item.kind)
            {
                case DrawItemKind.Sprite:
                    DrawSprite(item);
                    break;
                case DrawItemKind.Line:
                case DrawItemKind.Trail:
                    DrawLine(list.PointsOf(item), item.loop);
                    break;
                case DrawItemKind.Particles:
                    DrawParticles(item, list.ParticlesOf(item));
                    break;
            }
        }
        batch.Flush();
        if (current != null)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// The outlines and other marks that must stay readable at night: drawn into a clear picture of
    /// their own (colour premultiplied), every item in front of them clearing them where it covers
    /// them as it would by day, and that picture laid over the lit world.
    /// </summary>
    private void DrawOverLight(DrawList list)
    {
        Raylib.BeginTextureMode(over);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        DrawItems(list, Pass.OverLight);
        batch.Flush();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(world);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(over.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        stats.DrawCalls += 2;
    }

    private static void SetOverLightBlend(bool cut)
    {
        if (cut)
        {
            // Keeps only what is outside the sprite's shape: colour and coverage both scaled by 1 − its alpha.
            Rlgl.SetBlendFactors(GlZero, GlOneMinusSrcAlpha, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
        }
        else
        {
            // Ordinary "over", kept premultiplied so that soft edges lay over the world without a dark fringe.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
    }

    private void DrawSprite(in DrawItem item)
    {
        if (item.texture is null || textures.Get(item.texture.name) is not { } tex)
        {
            return;
        }
        stats.Sprites++;
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        var r = item.sourceRect;
        var u0 = r.x / tw;
        var u1 = (r.x + r.width) / tw;
        var vTop = (th - (r.y + r.height)) / th;
        var vBottom = (th - r.y) / th;
        if (item.flipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (item.flipY)
        {
            (vTop, vBottom) = (vBottom, vTop);
        }
        var color = QuadBatch.ToRaylib(item.color);
        if (item.drawMode == SpriteDrawMode.Tiled && item.sprite is { } sprite && sprite.size.X > 0 && sprite.size.Y > 0)
        {
            DrawTiled(item, tex, sprite.size, new Vector2(u0, vTop), new Vector2(u1, vBottom), color);
            return;
        }
        batch.Quad(tex, ToTarget(item.topLeft), ToTarget(item.bottomLeft), ToTarget(item.bottomRight), ToTarget(item.topRight),
            new Vector2(u0, vTop), new Vector2(u1, vBottom), color);
    }

    /// <summary>Repeats the picture over the drawn size, whole tiles from the bottom-left, the last ones cut.</summary>
    private void DrawTiled(in DrawItem item, Texture2D tex, Vector2 tile, Vector2 uvTl, Vector2 uvBr, Raylib_cs.Color color)
    {
        var nx = Math.Max(1e-3f, item.size.X / tile.X);
        var ny = Math.Max(1e-3f, item.size.Y / tile.Y);
        var right = item.bottomRight - item.bottomLeft;
        var up = item.topLeft - item.bottomLeft;
        for (var j = 0; j < MathF.Ceiling(ny); j++)
        {
            var fy0 = j / ny;
            var fy1 = Math.Min(1f, (j + 1) / ny);
            var cutY = (fy1 - fy0) * ny;
            for (var i = 0; i < MathF.Ceiling(nx); i++)
            {
                var fx0 = i / nx;
                var fx1 = Math.Min(1f, (i + 1) / nx);
                var cutX = (fx1 - fx0) * nx;
                var bl = item.bottomLeft + right * fx0 + up * fy0;
                var br = item.bottomLeft + right * fx1 + up * fy0;
                var tl = item.bottomLeft + right * fx0 + up * fy1;
                var tr = item.bottomLeft + right * fx1 + up * fy1;
                var u1 = uvTl.X + (uvBr.X - uvTl.X) * cutX;
                var v0 = uvBr.Y - (uvBr.Y - uvTl.Y) * cutY;
                batch.Quad(tex, ToTarget(tl), ToTarget(bl), ToTarget(br), ToTarget(tr), new Vector2(uvTl.X, v0), new Vector2(u1, uvBr.Y), color);
            }
        }
    }

    private void DrawLine(ReadOnlySpan<LinePoint> points, bool loop)
    {
        if (points.Length < 2)
        {
            return;
        }
        var tex = textures.White;
        var n = loop ? points.Length + 1 : points.Length;
        for (var i = 0; i < n - 1; i++)
        {
            var a = points[i % points.Length];
            var b = points[(i + 1) % points.Length];
            var dir = b.position - a.position;
            if (dir.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            var na = normal * (a.width * 0.5f);
            var nb = normal * (b.width * 0.5f);
            var col = QuadBatch.ToRaylib(EngineColor.Lerp(a.color, b.color, 0.5f));
            batch.Quad(tex, ToTarget(a.position + na), ToTarget(a.position - na), ToTarget(b.position - nb), ToTarget(b.position + nb),
                Vector2.Zero, Vector2.One, col);
        }
    }

    private void DrawParticles(in DrawItem item, ReadOnlySpan<ParticleQuad> quads)
    {
        Texture2D tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (item.sprite is { } sprite && textures.Get(sprite.texture.name) is { } t)
        {
            tex = t;
            var r = sprite.rect;
            u0 = r.x / t.Width;
            u1 = (r.x + r.width) / t.Width;
            v0 = (t.Height - (r.y + r.height)) / (float)t.Height;
            v1 = (t.Height - r.y) / (float)t.Height;
        }
        else
        {
            tex = textures.White;
        }
        foreach (var q in quads)
        {
            var s = q.size * 0.5f;
            batch.Quad(tex, ToTarget(q.position + new Vector2(-s, s)), ToTarget(q.position + new Vector2(-s, -s)),
                ToTarget(q.position + new Vector2(s, -s)), ToTarget(q.position + new Vector2(s, s)),
                new Vector2(u0, v0), new Vector2(u1, v1), QuadBatch.ToRaylib(q.color));
        }
    }

    private void DrawLightMap(DrawList list, EngineColor ambient)
    {
        Raylib.BeginTextureMode(light);
        Raylib.ClearBackground(QuadBatch.ToRaylib(ambient with { a = 1f }));
        Raylib.BeginBlendMode(BlendMode.Additive);
        SoftLights(list, radiusScale: 1f, warmth: 1f, falloffAlpha: true);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(world);
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawTextureRec(light.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        // A little of each light's own colour on top: lit grass under a lantern reads warm amber,
        // where multiplying alone would leave it the grass's green turned olive.
        Raylib.BeginBlendMode(BlendMode.Additive);
        SoftLights(list, radiusScale: 0.8f, warmth: LightWarmth, falloffAlpha: false);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        stats.DrawCalls += 3;
    }

    /// <summary>Every light as a soft round quad, its colour scaled by the light's intensity and <paramref name="warmth"/>.</summary>
    private void SoftLights(DrawList list, float radiusScale, float warmth, bool falloffAlpha)
    {
        var soft = shaders.Get("SoftLight");
        if (soft is not null)
        {
            Raylib.BeginShaderMode(soft.Value);
        }
        var tex = textures.White;
        foreach (var l in list.Lights)
        {
            if (falloffAlpha)
            {
                stats.Lights++;
            }
            var r = l.radius * radiusScale;
            var c = l.color * (l.intensity * warmth);
            // In the light map the alpha is the light's strength; over the picture the soft falloff already weighs it.
            c.a = falloffAlpha ? Math.Clamp(l.intensity, 0f, 1f) : 1f;
            batch.Quad(tex, ToTarget(l.position + new Vector2(-r, r)), ToTarget(l.position + new Vector2(-r, -r)),
                ToTarget(l.position + new Vector2(r, -r)), ToTarget(l.position + new Vector2(r, r)),
                Vector2.Zero, Vector2.One, QuadBatch.ToRaylib(c));
        }
        batch.Flush();
        if (soft is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    private void Ensure(int w, int h)
    {
        if (w == width && h == height)
        {
            return;
        }
        Release();
        width = w;
        height = h;
        world = Raylib.LoadRenderTexture(w, h);
        light = Raylib.LoadRenderTexture(w, h);
        effectA = Raylib.LoadRenderTexture(w, h);
        effectB = Raylib.LoadRenderTexture(w, h);
        history = Raylib.LoadRenderTexture(w, h);
        over = Raylib.LoadRenderTexture(w, h);
        historyValid = false;
        foreach (var rt in new[] { world, light, effectA, effectB, history, over })
        {
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        }
        if (world.Id == 0)
        {
            log.Error($"Could not make a {w}x{h} picture to draw into");
        }
    }

    private void Release()
    {
        if (width == 0)
        {
            return;
        }
        Raylib.UnloadRenderTexture(world);
        Raylib.UnloadRenderTexture(light);
        Raylib.UnloadRenderTexture(effectA);
        Raylib.UnloadRenderTexture(effectB);
        Raylib.UnloadRenderTexture(history);
        Raylib.UnloadRenderTexture(over);
        width = height = 0;
    }

    public void Dispose()
    {
        Release();
        foreach (var rt in offscreen.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        offscreen.Clear();
    }
}
