namespace Saltlight.Engine.Tweening;

/// <summary>What a running tween writes at every step.</summary>
internal enum TweenKind
{
    Call,
    Value,
    Move,
    MoveX,
    MoveY,
    MoveLocal,
    MoveLocalX,
    MoveLocalY,
    Scale,
    Rotate,
    RotateLocal,
    Color,
    Alpha,
    Size,
    AnchoredPosition,
    Path,
    PathLocal,
}
