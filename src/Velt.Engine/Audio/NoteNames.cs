namespace Velt.Engine;

/// <summary>Note names as designers write them: a letter, an optional # or b, and an octave (C4 is middle C, A4 440 Hz).</summary>
public static class NoteNames
{
    /// <summary>The range a tune may use, as MIDI note numbers: C1 (33 Hz) to C8 (4186 Hz).</summary>
    public const int LowestNumber = 24;
    public const int HighestNumber = 108;

    public const string Lowest = "C1";
    public const string Highest = "C8";

    private static readonly int[] Steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>The MIDI number of a note name, or null when it is not one inside the range.</summary>
    public static int? Parse(ReadOnlySpan<char> name)
    {
        if (name.Length < 2 || name.Length > 3) return null;
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') return null;
        int semitone = Steps[letter - 'A'];
        int at = 1;
        if (name[at] == '#') { semitone++; at++; }
        else if (name[at] == 'b') { semitone--; at++; }
        if (at != name.Length - 1 || !char.IsAsciiDigit(name[at])) return null;
        int number = ((name[at] - '0' + 1) * 12) + semitone;
        return number is >= LowestNumber and <= HighestNumber ? number : null;
    }

    /// <summary>The frequency in Hz of a MIDI note number (fractions bend it).</summary>
    public static double Hz(double number) => 440.0 * Math.Pow(2, (number - 69) / 12.0);
}
