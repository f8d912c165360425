/*
 * Scrolls a renderer's main texture by advancing the offset read back from its material each
 * frame, so the material itself holds the scroll position between frames.
 */
using System.Numerics;
using Saltlight.Engine.Rendering;
using Saltlight.Engine.Scenes;
using Saltlight.Game.Core;

namespace Saltlight.Game.Presentation;

/// <summary>
/// A background whose texture scrolls (clouds, mist, a river's surface), wrapping by <see cref="reappear"/>.
/// Chapters 8, 11 and 12 scroll it the other way.
/// </summary>
public sealed class TranslateBG : Component
{
    /// <summary>
    /// Texture offset per second; X has to be negative for either branch to move towards its wrap
    /// limit.
    /// </summary>
    public Vector2 offsetSpeed;
    public Vector2 reappear;
    public Renderer? rend;

    protected override void Awake() => rend ??= GetComponent<Renderer>();

    protected override void Update()
    {
        if (rend?.material is not { } material)
        {
            return;
        }
        var level = GameManager.manager?.currentLevelIndex;
        var offset = material.GetTextureOffset(Material.MainTextureProperty);
        // Without a manager the level is null, which matches neither pattern, so the else branch
        // runs.
        if (level is 8 or > 10)
        {
            offset -= offsetSpeed * Time.deltaTime;
            if (offset.X >= reappear.X)
            {
                offset -= reappear;
                rend.sharedMaterial?.SetTextureOffset(Material.MainTextureProperty, offset);
            }
        }
        else
        {
            offset += offsetSpeed * Time.deltaTime;
            // Only X is tested, though both axes shift; adding reappear keeps the overshoot: with
            // reappear.X 1, -1.02 becomes -0.02.
            if (offset.X <= -reappear.X)
            {
                offset += reappear;
            }
        }
        material.SetTextureOffset(Material.MainTextureProperty, offset);
    }
}
