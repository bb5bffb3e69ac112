namespace Tarnby.Engine;

/// <param name="Tempo">Beats a minute.</param>
/// <param name="Beats">The length. In a loop, whatever rings beyond it sounds at the beginning.</param>
/// <param name="Loudness">The level that the whole is brought to: its RMS in decibels below full scale.</param>
/// <param name="Reverb">How much of the cave's echo is mixed in.</param>
internal sealed record Score(
    float Tempo,
    float Beats,
    float Loudness,
    Voice[] Voices,
    bool Loop = false,
    float Reverb = 0
)
{
    public float Seconds => Beats * 60 / Tempo;
}

/// <param name="Bars">
/// One word a step: a note (<c>C4</c>, <c>F#3</c>, <c>Bb2</c>), a chord (<c>C4+E4</c>), <c>-</c> to hold or <c>.</c> to
/// rest; <c>|</c> is only for the eye. In a loop the bars repeat until the score ends.
/// </param>
/// <param name="Step">Beats.</param>
/// <param name="Pan">From -1, left, to 1.</param>
internal sealed record Voice(string Instrument, string[] Bars, float Step = 1, float Volume = 1, float Pan = 0)
{
    public string[] Words() => string.Join(' ', Bars).Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The notes of the first so many steps.</summary>
    public IEnumerable<(int Start, int Length, float Hertz)> Notes(int steps)
    {
        var words = Words();
        for (var step = 0; step < steps; step++)
        {
            if (words[step % words.Length] is "-" or ".")
                continue;
            var length = 1;
            while (step + length < steps && words[(step + length) % words.Length] == "-")
                length++;
            foreach (var note in words[step % words.Length].Split('+'))
                yield return (step, length, Hertz(note));
        }
    }

    private static float Hertz(string note)
    {
        if (
            note
            is not [
                >= 'A'
                and <= 'G'
                and var letter,
                .. ("" or "#" or "b")
                and var sign,
                >= '0'
                and <= '9'
                and var octave,
            ]
        )
            throw new InvalidDataException($"\"{note}\" is not a note.");
        var semitone = "C.D.EF.G.A.B".IndexOf(letter) + sign.Count('#') - sign.Count('b') + 12 * (octave - '4');
        return 440 * MathF.Pow(2, (semitone - 9) / 12f);
    }
}
