using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Saltlight.Engine.Audio;
using Saltlight.Engine.Platform;

namespace Saltlight.Desktop;

/// <summary>
/// The sound device: Raylib's audio thread pulls small blocks of the engine's mix (512 frames, about
/// 11 ms at 48 kHz). Without a device the game runs silent and the engine drives its clock itself.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private const int SampleRate = 48000;
    private static AudioEngine? engine;
    private static volatile bool muted;
    private AudioStream stream;
    private bool open;

    /// <summary>Opens the device; false (and one log line) when there is none.</summary>
    public bool Open(Log log)
    {
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            log.Warning($"No sound device ({e.Message}): the game runs silent");
            return false;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device: the game runs silent");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(512);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        open = true;
        return true;
    }

    public void Start(AudioEngine mixer)
    {
        if (!open)
        {
            return;
        }
        engine = mixer;
        Raylib.SetAudioStreamCallback(stream, &Pull);
        Raylib.PlayAudioStream(stream);
    }

    public bool Muted
    {
        get => muted;
        set => muted = value;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var mixer = engine;
        if (mixer is null)
        {
            output.Clear();
            return;
        }
        mixer.Render(output);
        if (muted)
        {
            output.Clear();
            return;
        }
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        engine = null;
        open = false;
    }
}
