namespace Saltlight.ContentBuilder.Sound;

/// <summary>Per-track voice settings (every value has an instrument default).</summary>
internal sealed record VoiceSettings(double Attack, double Release, double Brightness, double PulsesPerBeat, int SamplesPerBeat);
