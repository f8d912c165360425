/*
 * Builds the sound clips incrementally. Build lists the sources, hashes each one and queues those
 * that BuildState calls stale; these are rendered in parallel through BuildMusic or BuildEffect,
 * which read the YAML, render, encode and write the files. Back on the calling thread the results
 * are recorded and logged in source order, then leftovers are removed, and last the index is
 * written if anything changed. The workers share the deserializer but leave the build state and
 * the log alone.
 */
using System.Text.Json;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Saltlight.ContentBuilder.Sound;

/// <summary>
/// Turns <c>sound/music/*.yaml</c> into <c>audio/&lt;name&gt;_intro.wav</c> and <c>_loop.wav</c>, and
/// <c>sound/effects/*.yaml</c> into <c>audio/&lt;name&gt;.wav</c> (or <c>&lt;name&gt;_1.wav</c> …
/// for effects with variants), plus <c>audio/sounds.json</c> naming every clip with the music's
/// tempo and bars.
/// </summary>
public static class SoundBuilder
{
    /// <summary>
    /// Maps keys such as beatsPerBar to BeatsPerBar. Unmatched keys are not ignored, so a misspelt
    /// one fails the build instead of quietly leaving a default.
    /// </summary>
    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    /// <summary>
    /// Both counts are of source files, not clips: an effect with three variants adds one to Built.
    /// </summary>
    public static (int Built, int Skipped) Build(string contentDir, string outDir, TextWriter log)
    {
        var soundDir = Path.Combine(contentDir, "sound");
        var audioDir = Path.Combine(outDir, "audio");
        var state = BuildState.Load(outDir);
        var music = Sources(Path.Combine(soundDir, "music"));
        var effects = Sources(Path.Combine(soundDir, "effects"));
        int built = 0, skipped = 0;
        var jobs = music.Select(f => (File: f, Music: true)).Concat(effects.Select(f => (File: f, Music: false))).ToList();
        // Music and effects share one output folder and one set of state keys, so a name must be
        // unique across both. Case is ignored, so Rain and rain clash too. Music comes first in
        // the list, so a clash between the two kinds is reported against the effect.
        var duplicate = jobs.GroupBy(j => Path.GetFileNameWithoutExtension(j.File), StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new ContentBuildException(duplicate.Last().File, $"sound name \"{duplicate.Key}\" is used twice");
        }
        var stale = new List<(string File, bool Music, string Hash)>();
        foreach (var (file, isMusic) in jobs)
        {
            // The hash is kept with the job and recorded after rendering, so the state describes
            // the source as it was when found stale.
            var hash = BuildState.HashSources(contentDir, [file]);
            if (state.IsStale("sound:" + Path.GetFileNameWithoutExtension(file), hash))
            {
                stale.Add((file, isMusic, hash));
            }
            else
            {
                skipped++;
            }
        }
        // Sources render independently; the longest (the music) dominate, so they run side by side.
        var results = new (string File, string Hash, List<string> Outputs, long Ms)[stale.Count];
        // If the failures include anything but a ContentBuildException, the filter below does not
        // match and the AggregateException goes to the caller as it is.
        try
        {
            Parallel.For(0, stale.Count, i =>
            {
                var (file, isMusic, hash) = stale[i];
                var started = Environment.TickCount64;
                var outputs = isMusic ? BuildMusic(file, audioDir) : BuildEffect(file, audioDir);
                // Each iteration writes only its own slot, so no lock is needed and the order of
                // the stale list is kept.
                results[i] = (file, hash, outputs, Environment.TickCount64 - started);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is ContentBuildException))
        {
            // Report the first broken source in file order, as a sequential build would.
            throw e.InnerExceptions.Cast<ContentBuildException>().OrderBy(x => x.File, StringComparer.Ordinal).First();
        }
        // Reached only when all renders succeeded; after a failure none of this run's results are
        // recorded, not even those of sources that rendered well.
        foreach (var (file, hash, outputs, ms) in results)
        {
            state.Record("sound:" + Path.GetFileNameWithoutExtension(file), hash, outputs);
            built++;
            log.WriteLine($"sound {Path.GetFileNameWithoutExtension(file)}: {outputs.Count} clip(s) in {ms} ms");
        }
        // Must follow the loops above, which have by now presented every current source to the
        // state.
        var removed = state.RemoveUnseen("sound:");
        var indexHash = BuildState.HashSources(contentDir, jobs.Select(j => j.File));
        // The hash covers all sources together; a rebuilt or removed sound also forces a new
        // index, even if that hash is unchanged.
        if (state.IsStale("soundindex", indexHash) || built > 0 || removed > 0)
        {
            var index = Path.Combine(audioDir, "sounds.json");
            OutputFile.Write(index, WriteIndex(music, effects));
            state.Record("soundindex", indexHash, [index]);
        }
        return (built, skipped);
    }

    /// <summary>
    /// A missing folder counts as empty. Ordinal sorting makes the order independent of file system
    /// and culture, which keeps the index and the log order stable.
    /// </summary>
    private static string[] Sources(string dir) => Directory.Exists(dir)
        ? Directory.GetFiles(dir, "*.yaml").OrderBy(f => f, StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>
    /// Turns YAML errors into build errors with file, line and column. The inner message is added
    /// because it often holds the actual cause, such as a value that does not convert.
    /// </summary>
    internal static T Read<T>(string file)
    {
        try
        {
            // An empty document deserializes to null.
            return Yaml.Deserialize<T>(File.ReadAllText(file))
                ?? throw new ContentBuildException(file, "is empty");
        }
        catch (YamlException e)
        {
            var inner = e.InnerException != null ? ": " + e.InnerException.Message : "";
            throw new ContentBuildException(file, $"line {e.Start.Line}, column {e.Start.Column}: {e.Message}{inner}", e);
        }
    }

    /// <summary>
    /// Returns the paths written, which Build records as the source's outputs. Without intro bars
    /// the renderer gives no intro, and only the loop is written.
    /// </summary>
    public static List<string> BuildMusic(string file, string audioDir)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var result = MusicRenderer.Render(Read<MusicSource>(file), file);
        var outputs = new List<string>();
        if (result.Intro != null)
        {
            var intro = Path.Combine(audioDir, name + "_intro.wav");
            OutputFile.Write(intro, WavFile.Encode(result.Intro));
            outputs.Add(intro);
        }
        var loop = Path.Combine(audioDir, name + "_loop.wav");
        OutputFile.Write(loop, WavFile.Encode(result.Loop));
        outputs.Add(loop);
        return outputs;
    }

    public static List<string> BuildEffect(string file, string audioDir)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var effect = Read<EffectSource>(file);
        if (effect.Variants is < 1 or > 16)
        {
            throw new ContentBuildException(file, "variants must be 1 to 16");
        }
        var outputs = new List<string>();
        for (var v = 0; v < effect.Variants; v++)
        {
            // File numbers start at 1 while the renderer gets v from 0: three variants of step
            // give step_1.wav to step_3.wav, a single one just step.wav.
            var path = Path.Combine(audioDir, effect.Variants == 1 ? name + ".wav" : $"{name}_{v + 1}.wav");
            OutputFile.Write(path, WavFile.Encode(EffectRenderer.Render(effect, file, v)));
            outputs.Add(path);
        }
        return outputs;
    }

    /// <summary>
    /// Reads all sources again, including skipped ones, since the index lists the whole set and not
    /// just what was rebuilt. The clip names are put together here a second time and must match
    /// those in BuildMusic and BuildEffect.
    /// </summary>
    private static byte[] WriteIndex(string[] music, string[] effects)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read below; its buffered JSON would
        // otherwise be missing from the array.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("sampleRate", Dsp.SampleRate);
            json.WriteStartObject("music");
            foreach (var file in music)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var m = Read<MusicSource>(file);
                var spb = MusicRenderer.SamplesPerBeat(m.Tempo);
                json.WriteStartObject(name);
                if (m.IntroBars > 0)
                {
                    json.WriteString("intro", name + "_intro.wav");
                }
                json.WriteString("loop", name + "_loop.wav");
                json.WriteNumber("tempo", m.Tempo);
                json.WriteNumber("beatsPerBar", m.BeatsPerBar);
                json.WriteNumber("introBars", m.IntroBars);
                json.WriteNumber("loopBars", m.LoopBars);
                // Lengths follow the renderer's own formula: at tempo 120 a beat is 24000 samples,
                // so 8 bars of 4 beats give 768000. The intro's ring is not counted.
                json.WriteNumber("introSamples", m.IntroBars * m.BeatsPerBar * spb);
                json.WriteNumber("loopSamples", m.LoopBars * m.BeatsPerBar * spb);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("effects");
            foreach (var file in effects)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var e = Read<EffectSource>(file);
                // An array even for a single clip, so readers handle both cases alike.
                json.WriteStartArray(name);
                for (var v = 0; v < e.Variants; v++)
                {
                    json.WriteStringValue(e.Variants == 1 ? name + ".wav" : $"{name}_{v + 1}.wav");
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }
}
