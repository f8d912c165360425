/*
 * Names what follows a finished leg: ending, restarting or turning back.
 */
namespace Saltlight.Engine.Tweening;

internal enum TweenLoop
{
    Once,
    Clamp,
    PingPong,
}
