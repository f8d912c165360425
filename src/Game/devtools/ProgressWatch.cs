using Saltlight.Game.Level;

namespace Saltlight.Game.Devtools;

/// <summary>
/// What a soak counts as the player getting somewhere: a stage done, a catch (the night starts
/// again), a lantern lit, or the day turning to night. A chapter's last stage can run well past
/// five minutes while its lanterns are lit one after another, so stage ends alone would call a
/// steady night a soft-lock; a night with no lantern lit and nobody caught for that long is one.
/// </summary>
public sealed class ProgressWatch
{
    private readonly float limit;
    private float last;
    private int lit = -1;
    private TimeOfDay? time;

    public ProgressWatch(float limitSeconds) => limit = limitSeconds;

    /// <summary>Game time of the last progress seen.</summary>
    public float LastProgress => last;

    /// <summary>Progress the caller saw itself (a stage done, a catch, standing still on purpose).</summary>
    public void Progressed(float now) => last = now;

    /// <summary>After a frame: the level's lantern count and time of day; true once the limit has passed without progress.</summary>
    public bool Stalled(float now, int lanternsLit, TimeOfDay timeOfDay)
    {
        if (time != null && (lanternsLit > lit || timeOfDay != time))
        {
            last = now;
        }
        // A restart lowers the count; the lanterns lit again after it count once more.
        lit = lanternsLit;
        time = timeOfDay;
        return now - last > limit;
    }

    /// <summary>A new level (or none): its first frame is not progress, only what changes after it.</summary>
    public void Forget()
    {
        lit = -1;
        time = null;
    }
}
