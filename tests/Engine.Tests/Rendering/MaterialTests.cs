/*
 * Checks how a material's properties are stored, copied and shared between sprite renderers. One
 * test gives two renderers the same shared material inside a headless host and shows that reading
 * `material` splits off a private copy for that renderer. The other needs no host: it fills a
 * material with values of several kinds and reads them back from a copy made by the constructor.
 */
using System.Numerics;
using Saltlight.Engine.Hosting;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Renderer_material_is_a_copy_while_shared_material_is_shared()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Ghost");
        shared.SetFloat("_FlashAmount", 0f);
        var a = new SceneObject(host.Runtime, "A").AddComponent<SpriteRenderer>();
        var b = new SceneObject(host.Runtime, "B").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // This read of `material` makes a's copy, so 0.5 lands there and `shared` keeps 0. Later
        // reads must return that same copy, or the value would be lost.
        a.material!.SetFloat("_FlashAmount", 0.5f);
        Assert.Equal(0.5f, a.material!.GetFloat("_FlashAmount"));
        Assert.Same(a.material, a.sharedMaterial); // the copy is now this renderer's material
        Assert.Equal(0f, b.material!.GetFloat("_FlashAmount"));
        Assert.NotSame(a.material, b.material);

        shared.SetColor("_RingColor", Color.Red);
        Assert.Equal(Color.Red, shared.GetColor("_RingColor"));
        Assert.Equal(Color.White, shared.color);
        // a's copy was taken before _RingColor was set on `shared`, so it has no such entry and
        // reads the default.
        Assert.Equal(default, a.material!.GetColor("_RingColor")); // copies do not follow the original

        // A copy of an object with its own material makes its own again.
        var copy = host.Runtime.Instantiate(a.Object).GetComponent<SpriteRenderer>()!;
        copy.material!.SetFloat("_FlashAmount", 0.25f);
        Assert.Equal(0.5f, a.material!.GetFloat("_FlashAmount"));
    }

    [Fact]
    public void Properties_of_every_kind_round_trip()
    {
        var m = new Material("Level12Ring");
        var tex = new Texture("noise");
        m.SetFloat("_RingSize", 2f);
        m.SetVector("_Position", new Vector4(1, 2, 3, 4));
        m.SetTexture("_OtherTex", tex);
        m.mainTextureOffset = new Vector2(0.25f, 0f);
        m.color = Color.Grey;
        // Overwriting a property that already exists must also raise the version; only growth is
        // checked, not the size of the step.
        var v = m.version;
        m.SetFloat("_RingSize", 3f);
        Assert.True(m.version > v);
        var c = new Material(m);
        Assert.Equal(3f, c.GetFloat("_RingSize"));
        Assert.Equal(new Vector4(1, 2, 3, 4), c.GetVector("_Position"));
        Assert.Same(tex, c.GetTexture("_OtherTex"));
        Assert.Equal(new Vector2(0.25f, 0f), c.GetTextureOffset("_MainTex"));
        Assert.Equal(Color.Grey, c.color);
        Assert.True(c.HasProperty("_Position"));
        Assert.False(c.HasProperty("_Nothing"));
        Assert.Equal(0f, c.GetFloat("_Nothing"));
    }
}
