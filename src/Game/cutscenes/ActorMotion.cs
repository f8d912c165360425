namespace Saltlight.Game.Cutscenes;

/// <summary>
/// Whether a cutscene actor stands, walks or runs, worked out from how far its clip moved it in one
/// frame. The thresholds differ on the way up and down so that an actor slowing a little keeps its
/// gait: it leaves standing above 0.11 units a second, stands again below 0.05, starts running
/// above 3.5 and stops running below 3.
/// </summary>
public static class ActorMotion
{
    public const float LeaveIdleSpeed = 0.11f;
    public const float BecomeIdleSpeed = 0.05f;
    public const float StartRunSpeed = 3.5f;
    public const float StopRunSpeed = 3f;

    /// <summary>The new (idle, running) after a frame of <paramref name="frameTime"/> seconds over which the actor moved <paramref name="distance"/>.</summary>
    public static (bool idle, bool running) Step(bool idle, bool running, float distance, float frameTime, bool noWalk)
    {
        var checkGait = true;
        if (idle)
        {
            if (distance > LeaveIdleSpeed * frameTime && !noWalk)
            {
                idle = false;
            }
            else
            {
                checkGait = false;
            }
        }
        if (checkGait && !running)
        {
            if (distance < BecomeIdleSpeed * frameTime || noWalk)
            {
                idle = true;
            }
            else if (distance > StartRunSpeed * frameTime)
            {
                running = true;
            }
        }
        if ((running && distance < StopRunSpeed * frameTime) || noWalk)
        {
            running = false;
        }
        return (idle, running);
    }
}
