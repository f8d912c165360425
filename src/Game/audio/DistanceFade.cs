namespace Saltlight.Game.Audio;

/// <summary>
/// How loud and where a place-bound sound is heard: full inside the near distance, fading in a straight
/// line to silence at the far one, and panned by the sideways offset against the far distance.
/// </summary>
public static class DistanceFade
{
    /// <summary>A point source: the fade is taken off <paramref name="fullVolume"/>, so a quiet source falls silent sooner.</summary>
    public static float PointVolume(float distance, float fullVolume, float minDist, float maxDist)
    {
        if (distance > maxDist)
        {
            return 0f;
        }
        if (distance < minDist)
        {
            return fullVolume;
        }
        return Math.Max(0f, fullVolume - Ramp(distance, minDist, maxDist));
    }

    /// <summary>A source along a line (a river, a road): 1 near, 0 beyond the far distance.</summary>
    public static float LineVolume(float offset, float minDist, float maxDist)
    {
        var a = Math.Abs(offset);
        if (a > maxDist)
        {
            return 0f;
        }
        return a < minDist ? 1f : Math.Max(0f, 1f - Ramp(a, minDist, maxDist));
    }

    public static float Pan(float sideways, float maxDist) => maxDist > 0f ? Math.Clamp(sideways / maxDist, -1f, 1f) : 0f;

    private static float Ramp(float d, float minDist, float maxDist) => maxDist > minDist ? (d - minDist) / (maxDist - minDist) : 1f;
}
