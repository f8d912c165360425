namespace Saltlight.ContentBuilder.Sound;

/// <summary>A note to play: when, how long, how loud.</summary>
internal readonly record struct NoteEvent(int StartSample, int LengthSamples, double Midi, double Velocity);
