/*
 * Gives the tween tests components to write to without real renderers. Each nested component keeps
 * its value in a public field, which tests set and read directly, and exposes that same field
 * through the engine's tweenable interfaces, which is the route tweens use.
 */
using System.Numerics;
using Saltlight.Engine.Scenes;
using Saltlight.Engine.Tweening;

namespace Saltlight.Engine.Tests.Tweening;

/// <summary>Stand-ins for the renderers and interface elements that tweens drive.</summary>
public static class TestTargets
{
    public sealed class Tint : Component, IColorTweenable
    {
        public Color color = Color.White;

        public Color TweenColor
        {
            get => color;
            set => color = value;
        }
    }

    public sealed class Fade : Component, IAlphaTweenable
    {
        /// <summary>
        /// Starts opaque, so a fade to 0 passes 0.5 half-way.
        /// </summary>
        public float alpha = 1f;

        public float TweenAlpha
        {
            get => alpha;
            set => alpha = value;
        }
    }

    public sealed class Rect : Component, ISizeTweenable, IAnchoredPositionTweenable
    {
        /// <summary>
        /// The non-zero start lets a size tween show that it began from the current value.
        /// </summary>
        public Vector2 sizeDelta = new(100f, 50f);
        public Vector2 anchoredPosition;

        public Vector2 TweenSize
        {
            get => sizeDelta;
            set => sizeDelta = value;
        }

        public Vector2 TweenAnchoredPosition
        {
            get => anchoredPosition;
            set => anchoredPosition = value;
        }
    }
}
