namespace Saltlight.Engine.Audio;

/// <summary>
/// The audio thread's side of a source (or of one one-shot playing for a source). Only the audio
/// thread touches its playing state; the game thread reads the published fields.
/// </summary>
internal sealed class Voice
{
    public Voice(AudioSource? owner) => this.owner = owner;

    /// <summary>The component this voice belongs to (none for pooled one-shot voices).</summary>
    public readonly AudioSource? owner;
    public SourceParams p = SourceParams.Default;
    /// <summary>For a one-shot: the source voice whose settings it plays with.</summary>
    public Voice? parent;
    public AudioClip? clip;
    /// <summary>Read position in the clip's own frames.</summary>
    public double position;
    /// <summary>Audio frame at which the voice begins to sound (a scheduled start may lie ahead).</summary>
    public long startFrame;
    public long endFrame = long.MaxValue;
    public bool active;
    public bool paused;
    public float scale = 1f;
    public bool inEngine;
    private float prevLeft;
    private float prevRight;
    private bool hasPrev;

    // Published for the game thread after every change and every block.
    public bool publishedPlaying;
    public double publishedPosition;
    public int appliedSeq;

    public bool Silenced => paused || (parent?.paused ?? false);

    public void Start(AudioClip? c, double fromPosition, long atFrame)
    {
        clip = c;
        position = c is null ? 0 : Math.Clamp(fromPosition, 0, c.samples);
        startFrame = atFrame;
        endFrame = long.MaxValue;
        active = c is not null && c.samples > 0;
        paused = false;
        hasPrev = false;
    }

    public void Stop()
    {
        active = false;
        paused = false;
        position = 0;
        endFrame = long.MaxValue;
        hasPrev = false;
    }

    public void Resume()
    {
        paused = false;
        // No fade-in: a resumed source continues with exactly the samples where it stopped.
        hasPrev = false;
    }

    public void Publish()
    {
        Volatile.Write(ref publishedPosition, position);
        Volatile.Write(ref publishedPlaying, active && !paused);
    }

    /// <summary>
    /// Adds this voice into one block that starts at audio frame <paramref name="blockStart"/>.
    /// Gain changes ramp across the block so that volume and mixer moves do not click; a voice
    /// that starts in this block starts at its full gain so its first sample is exact.
    /// </summary>
    public void Mix(Span<float> block, long blockStart, int frames, int rate)
    {
        var c = clip;
        if (!active || c is null || Silenced)
        {
            return;
        }
        var blockEnd = blockStart + frames;
        if (startFrame >= blockEnd)
        {
            return;
        }
        var begin = startFrame > blockStart ? (int)(startFrame - blockStart) : 0;
        var end = endFrame < blockEnd ? (int)Math.Max(begin, endFrame - blockStart) : frames;
        var q = parent is null ? p : parent.p;
        var gain = q.mute ? 0f : Math.Clamp(q.volume, 0f, 1f) * scale * q.spatialGain * GroupGain(q.group);
        var pan = Math.Clamp(q.pan + q.spatialPan, -1f, 1f);
        var targetLeft = gain * Math.Min(1f, 1f - pan);
        var targetRight = gain * Math.Min(1f, 1f + pan);
        if (!hasPrev)
        {
            prevLeft = targetLeft;
            prevRight = targetRight;
            hasPrev = true;
        }
        var dl = (targetLeft - prevLeft) / frames;
        var dr = (targetRight - prevRight) / frames;
        var gl = prevLeft + dl * begin;
        var gr = prevRight + dr * begin;
        var step = c.frequency / (double)rate * Math.Max(0f, q.pitch);
        var loop = q.loop && parent is null;
        var finished = c.channels == 1
            ? MixMono(block, c, begin, end, gl, gr, dl, dr, step, loop)
            : MixStereo(block, c, begin, end, gl, gr, dl, dr, step, loop);
        prevLeft = targetLeft;
        prevRight = targetRight;
        if (finished || endFrame <= blockEnd)
        {
            Stop();
        }
    }

    private bool MixMono(Span<float> block, AudioClip c, int begin, int end, float gl, float gr, float dl, float dr, double step, bool loop)
    {
        var data = c.data;
        var n = c.samples;
        var pos = position;
        for (var j = begin; j < end; j++)
        {
            var i = (int)pos;
            var frac = (float)(pos - i);
            var s0 = data[i];
            var s1 = i + 1 < n ? data[i + 1] : loop ? data[0] : s0;
            var s = s0 + (s1 - s0) * frac;
            block[2 * j] += s * gl;
            block[(2 * j) + 1] += s * gr;
            gl += dl;
            gr += dr;
            pos += step;
            if (pos >= n)
            {
                if (!loop)
                {
                    return true;
                }
                pos %= n;
            }
        }
        position = pos;
        return false;
    }

    private bool MixStereo(Span<float> block, AudioClip c, int begin, int end, float gl, float gr, float dl, float dr, double step, bool loop)
    {
        var data = c.data;
        var n = c.samples;
        var pos = position;
        for (var j = begin; j < end; j++)
        {
            var i = (int)pos;
            var frac = (float)(pos - i);
            var k = 2 * i;
            var next = i + 1 < n ? k + 2 : loop ? 0 : k;
            var l = data[k] + ((data[next] - data[k]) * frac);
            var r = data[k + 1] + ((data[next + 1] - data[k + 1]) * frac);
            block[2 * j] += l * gl;
            block[(2 * j) + 1] += r * gr;
            gl += dl;
            gr += dr;
            pos += step;
            if (pos >= n)
            {
                if (!loop)
                {
                    return true;
                }
                pos %= n;
            }
        }
        position = pos;
        return false;
    }

    private static float GroupGain(AudioMixerGroup? g) =>
        g is null || g.audioMixer.engine is null ? 1f : g.audioMixer.finalGain[g.index];
}
