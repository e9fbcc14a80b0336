namespace Game.Art.Audio;

/// <summary>The oscillator shapes of the synthesiser.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Square,

    /// <summary>A quarter-duty pulse: thinner and brighter than a square; its low part is a third as deep, so it carries no offset.</summary>
    Pulse,
    Saw,
}
