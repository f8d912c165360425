namespace Saltlight.Engine.Animation;

/// <summary>What a curve gives outside its first and last key.</summary>
public enum CurveWrapMode
{
    Clamp,
    Loop,
    PingPong,
}
