/*
 * Gives songs their vocabulary of sound: enums that pick one timbre for an instrument, and a flags
 * enum whose bits combine, so one value can hold several layers.
 */
namespace Lumenfall.Content.Songs;

public enum KickVoice { Punch, Boom808, Hard, Chip, Soft, Tight }

public enum SnareVoice { Tight, Gated, Chip, Soft, Snappy }

public enum HatVoice { Crisp, Chip, Soft }

public enum BassVoice { Sub, Saw, Reese, Wobble, Square, Triangle, Pluck, Acid, Boom808, Offbeat }

public enum ChordVoice { Supersaw, Pad, EPiano, Organ, Pluck, Square, Stab }

public enum LeadVoice { Saw, Square, Pulse, Pluck, Bell, Whistle, Brass, Hard }

/// <summary>Instrument layers a section switches on.</summary>
[Flags]
public enum Layers
{
    None = 0,
    Kick = 1 << 0,
    Snare = 1 << 1,
    Clap = 1 << 2,
    Hats = 1 << 3,
    OpenHat = 1 << 4,
    Perc = 1 << 5,
    Bass = 1 << 6,
    Chords = 1 << 7,
    Lead = 1 << 8,
    Arp = 1 << 9,
    Pad = 1 << 10,
    /// <summary>
    /// Drums is 63 and All is 2047; a layer added above counts in them only once it is listed here.
    /// </summary>
    Drums = Kick | Snare | Clap | Hats | OpenHat | Perc,
    All = Drums | Bass | Chords | Lead | Arp | Pad,
}
