/*
 * Checks that the content checker rejects unusable music, instrument and clip data with the right
 * JSON path and message. Instrument and Piece supply valid JSON, and Faults bends it one way per
 * row. The theory writes the result to a temporary content file, runs ContentLibrary.Check on the
 * folder and looks for the expected error. A last test checks the unbent piece, so the faults are
 * known to come from the bending.
 */
using Velt.Engine.Tests.Content;

namespace Velt.Engine.Tests.Audio;

/// <summary>Note data is outside input: every number a tune could not use is an error at its JSON path, before anything is made from it.</summary>
public sealed class MusicContentTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Written first in the file, so it is $.assets[0], and the piece that refers to it by name is
    /// $.assets[1].
    /// </summary>
    private const string Instrument = """{ "type": "Instrument", "name": "Bass", "fields": { "Wave": "Saw", "Cutoff": 600 } }""";

    /// <summary>
    /// Both arguments are spliced in before another member, so a non-empty one must end with a
    /// comma. The pattern has 16 steps, and rows that use Replace depend on its exact text: if it
    /// changes, they silently stop changing anything.
    /// </summary>
    private static string Piece(string fields, string part = "") => $$"""
        { "type": "MusicPiece", "name": "Tune", "fields": { {{fields}}
          "Parts": [ { "Instrument": { "asset": "Bass" }, {{part}} "Patterns": ["C2 . . . E2 . . . G2 . . . C3 - - -"], "Arrangement": [0, 0] } ] } }
        """;

    /// <summary>
    /// Columns are the piece, extra assets (starting with a comma, the first being $.assets[2]),
    /// the path and part of the message. The long piece: 64 bars of 64 steps at 40 beats a minute
    /// and 4 steps a beat last 4096 / 4 * 1.5 = 1536 s. The chord piece: 60 * 64 = 3840 steps of
    /// 0.03125 s last exactly 120 s, so length passes, but 3840 * 8 notes of 5.03125 s each make
    /// 154560 s.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { Piece("\"Tempo\": 0,"), "", "$.assets[1].fields.Tempo", "0 is outside 40 to 240" },
        { Piece("\"Tempo\": 1e9,"), "", "$.assets[1].fields.Tempo", "is outside 40 to 240" },
        { Piece("\"StepsPerBar\": 100000,"), "", "$.assets[1].fields.StepsPerBar", "is outside 2 to 64" },
        { Piece("\"Volume\": 3,"), "", "$.assets[1].fields.Volume", "3 is outside 0 to 1" },
        { Piece("\"EchoFeedback\": 1.5,"), "", "$.assets[1].fields.EchoFeedback", "is outside 0 to 0.9" },
        { Piece("\"StepsPerBar\": 8,"), "", "$.assets[1].fields.Parts[0].Patterns[0]", "16 steps, and a bar of this piece has 8" },
        { Piece("", "\"Volume\": -1,"), "", "$.assets[1].fields.Parts[0].Volume", "-1 is outside 0 to 1" },
        { Piece("", "\"Transpose\": 90,"), "", "$.assets[1].fields.Parts[0].Transpose", "90 is outside -24 to 24" },
        { Piece("").Replace("C3 - - -", "H3 - - -", StringComparison.Ordinal), "", "$.assets[1].fields.Parts[0].Patterns[0]", "step 13: 'H3' is not a note" },
        { Piece("").Replace("C3 - - -", "C9 - - -", StringComparison.Ordinal), "", "$.assets[1].fields.Parts[0].Patterns[0]", "'C9' is not a note from C1 to C8" },
        { Piece("").Replace("[0, 0]", "[0, 3]", StringComparison.Ordinal), "", "$.assets[1].fields.Parts[0].Arrangement[1]", "pattern 3 does not exist" },
        { Piece("").Replace("[0, 0]", "[" + string.Join(", ", Enumerable.Repeat(0, 65)) + "]", StringComparison.Ordinal), "", "$.assets[1].fields.Parts[0].Arrangement", "65 bars: a part plays 1 to 64" },
        { Piece("\"Tempo\": 40, \"StepsPerBar\": 64,").Replace("C2 . . . E2 . . . G2 . . . C3 - - -", string.Join(' ', Enumerable.Repeat("C2", 64)), StringComparison.Ordinal).Replace("[0, 0]", "[" + string.Join(", ", Enumerable.Repeat(0, 64)) + "]", StringComparison.Ordinal), "", "$.assets[1].fields.Parts", "the piece lasts 1536 s, and a piece lasts at most 120 s" },
        // A chord of eight on every step for two minutes, each note ringing five seconds: memory enough, but minutes of work.
        { Piece("\"Tempo\": 240, \"StepsPerBeat\": 8, \"StepsPerBar\": 64,").Replace("C2 . . . E2 . . . G2 . . . C3 - - -", string.Join(' ', Enumerable.Repeat("C3+D3+E3+F3+G3+A3+B3+C4", 64)), StringComparison.Ordinal).Replace("[0, 0]", "[" + string.Join(", ", Enumerable.Repeat(0, 60)) + "]", StringComparison.Ordinal).Replace("\"Bass\"", "\"Bell\"", StringComparison.Ordinal),
            """, { "type": "Instrument", "name": "Bell", "fields": { "Release": 5 } }""", "$.assets[1].fields.Parts", "its notes keep voices sounding for 154560 s in all" },
        { Piece(""), """, { "type": "AudioClip", "name": "Beep", "fields": { "StepSeconds": 1e6, "Voices": [ { "Instrument": { "asset": "Bass" }, "Notes": "C4" } ] } }""", "$.assets[2].fields.StepSeconds", "is outside 0.005 to 2" },
        { Piece(""), """, { "type": "AudioClip", "name": "Beep", "fields": { "Voices": [ { "Instrument": { "asset": "Bass" }, "Notes": "C4 ?" } ] } }""", "$.assets[2].fields.Voices[0].Notes", "step 2: '?' is not a note" },
        { Piece(""), """, { "type": "Instrument", "name": "Sharp", "fields": { "Resonance": 2, "Cutoff": 1e12 } }""", "$.assets[2].fields.Cutoff", "is outside 20 to 20000" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_number_or_note_no_tune_can_use_is_an_error_at_its_path(string piece, string more, string path, string message)
    {
        _content.Write("assets/music.json", $$"""{ "assets": [ {{Instrument}}, {{piece}} {{more}} ] }""");
        var errors = ContentLibrary.Check(_content.Path);
        // Looks for one matching error among possibly several, since the folder also lacks scenes.
        // The path must match exactly, while the message needs just the given part.
        Assert.Contains(errors, e => e.File == "assets/music.json" && e.JsonPath == path && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_piece_checks_clean()
    {
        _content.Write("assets/music.json", $$"""{ "assets": [ {{Instrument}}, {{Piece("")}} ] }""");
        // The folder has no scenes, which is an error of its own; the music has none.
        Assert.DoesNotContain(ContentLibrary.Check(_content.Path), e => e.File == "assets/music.json");
    }
}
