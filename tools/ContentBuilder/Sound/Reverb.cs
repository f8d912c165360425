namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// A small mono room (eight damped feedback combs into four all-passes): enough air around pads,
/// plucks and bells to make them soft, and linear, so that a loop's tail folds back exactly.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];

    /// <summary>Adds the reverberated signal, scaled by wet, to the buffer in place.</summary>
    public static void Apply(double[] buffer, double wet, double room = 0.84, double damp = 0.25)
    {
        if (wet <= 0)
        {
            return;
        }
        var scale = Dsp.SampleRate / 44100.0;
        var combs = CombTunings.Select(t => new double[(int)(t * scale)]).ToArray();
        var combIndex = new int[combs.Length];
        var combStore = new double[combs.Length];
        var allpasses = AllpassTunings.Select(t => new double[(int)(t * scale)]).ToArray();
        var allpassIndex = new int[allpasses.Length];
        for (var n = 0; n < buffer.Length; n++)
        {
            var input = buffer[n] * 0.015;
            var sum = 0.0;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var i = combIndex[c];
                var output = line[i];
                combStore[c] = (output * (1 - damp)) + (combStore[c] * damp);
                line[i] = input + (combStore[c] * room);
                combIndex[c] = i + 1 == line.Length ? 0 : i + 1;
                sum += output;
            }
            for (var a = 0; a < allpasses.Length; a++)
            {
                var line = allpasses[a];
                var i = allpassIndex[a];
                var delayed = line[i];
                line[i] = sum + (delayed * 0.5);
                sum = delayed - sum;
                allpassIndex[a] = i + 1 == line.Length ? 0 : i + 1;
            }
            buffer[n] += sum * wet * 3;
        }
    }
}
