namespace Saltlight.ContentBuilder.Sound;

/// <summary>The voices a music track can use.</summary>
internal enum Instrument
{
    /// <summary>Soft pad: three detuned soft saws through a low-pass, slow swell and release.</summary>
    Pad,

    /// <summary>Plucked string (Karplus–Strong): a short noise burst ringing in a tuned delay line.</summary>
    Pluck,

    /// <summary>Low drone: warm tone with a sub-octave and a slowly breathing filter.</summary>
    Drone,

    /// <summary>Bell: inharmonic partials, the low ones ringing longest.</summary>
    Bell,

    /// <summary>Pulse: a hollow tone whose loudness throbs in time with the beat.</summary>
    Pulse,
}
