namespace Velt.Engine;

/// <summary>One note or chord of a pattern: where it starts and how long it lasts in steps, its pitches and how hard it is played.</summary>
public readonly record struct NoteEvent(int Step, int Steps, int[] Notes, float Velocity);

/// <summary>
/// A line of note data as designers write it, one token a step, separated by spaces: a note name
/// (<c>C4</c>, <c>F#3</c>, <c>Bb2</c>), a chord (<c>C4+E4+G4</c>), <c>x</c> for a hit at the
/// instrument's own pitch, <c>.</c> for a rest and <c>-</c> to hold what sounds on. A <c>!</c> after
/// a note or hit accents it (<c>X</c> is an accented hit); <c>|</c> marks bars for the eye only.
/// </summary>
public static class NotePattern
{
    /// <summary>The longest pattern a tune may use, in steps.</summary>
    public const int MaxSteps = 256;

    public const float Normal = 0.75f;
    public const float Accent = 1f;

    /// <summary>The pattern's notes, or the first problem in it; <paramref name="pitch"/> is what a hit plays.</summary>
    public static (List<NoteEvent>? Notes, int Steps, string? Problem) Parse(string? text, int pitch)
    {
        var notes = new List<NoteEvent>();
        if (string.IsNullOrWhiteSpace(text)) return (notes, 0, null);
        int step = 0;
        foreach (var range in text.AsSpan().Split(' '))
        {
            var token = text.AsSpan()[range].Trim();
            if (token.Length == 0 || token is "|") continue;
            if (step >= MaxSteps) return (null, step, $"more than {MaxSteps} steps");
            if (token is ".")
            {
                step++;
                continue;
            }
            if (token is "-")
            {
                if (notes.Count > 0 && notes[^1].Step + notes[^1].Steps == step) notes[^1] = notes[^1] with { Steps = notes[^1].Steps + 1 };
                step++;
                continue;
            }
            float velocity = Normal;
            if (token[^1] == '!')
            {
                velocity = Accent;
                token = token[..^1];
            }
            int[]? chord;
            if (token is "x") chord = [pitch];
            else if (token is "X")
            {
                chord = [pitch];
                velocity = Accent;
            }
            else chord = Chord(token);
            if (chord is null)
                return (null, step, $"step {step + 1}: '{token.ToString()}' is not a note from {NoteNames.Lowest} to {NoteNames.Highest}, a chord (C4+E4), x, ., - or |");
            notes.Add(new NoteEvent(step, 1, chord, velocity));
            step++;
        }
        return (notes, step, null);
    }

    private static int[]? Chord(ReadOnlySpan<char> token)
    {
        int count = token.Count('+') + 1;
        if (count > 8) return null;
        var chord = new int[count];
        int i = 0;
        foreach (var range in token.Split('+'))
        {
            if (NoteNames.Parse(token[range]) is not { } n) return null;
            chord[i++] = n;
        }
        return chord;
    }
}
