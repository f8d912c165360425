using Saltlight.Engine.Rendering;

namespace Saltlight.Engine.Animation;

/// <summary>A step key of a sprite curve: from this time on, the renderer shows this sprite.</summary>
public readonly record struct SpriteKey(float time, Sprite? sprite);
