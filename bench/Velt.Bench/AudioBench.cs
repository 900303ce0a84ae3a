using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Velt.Engine.Synth;

namespace Velt.Bench;

/// <summary>
/// The sound's two costs: mixing one frame's worth (1/60 s) with a piece of three layers and a crowd
/// of voices, which the main thread pays every frame, and making a 15-second loop, which the worker
/// pays once at start-up.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private static readonly Instrument Saw = new() { Name = "Saw", Wave = Wave.Saw, Detune = 10, Cutoff = 1500, FilterEnvelope = 2000, Sustain = 0.6f };
    private static readonly Instrument Hat = new() { Name = "Hat", Wave = Wave.Noise, Filter = FilterMode.HighPass, Cutoff = 7000, Decay = 0.05f, Sustain = 0 };

    private readonly float[] _frame = new float[735 * 2];
    private MusicPiece _piece = null!;
    private AudioClip _step = null!;
    private Mixer _mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _piece = new MusicPiece
        {
            Name = "Loop",
            Tempo = 128,
            Parts =
            [
                new MusicPart { Instrument = Saw, Patterns = ["A2 . A3 . A2 . A3 . A2 . A3 . A2 . A3 ."], Arrangement = [0, 0, 0, 0, 0, 0, 0, 0] },
                new MusicPart { Instrument = Saw, Layer = MusicLayer.Running, Patterns = ["E5 - - - A5 - - - C6 - B5 - A5 - - -"], Arrangement = [0, 0, 0, 0, 0, 0, 0, 0] },
                new MusicPart { Instrument = Hat, Layer = MusicLayer.Finish, Patterns = ["x x x x x x x x x x x x x x x x"], Arrangement = [0, 0, 0, 0, 0, 0, 0, 0] },
            ],
        };
        _step = new AudioClip { Name = "Step", PitchVariation = 1, Voices = [new ClipVoice { Instrument = Hat, Notes = "x" }] };
        _mixer = new Mixer(new SoundBank([_step], [_piece]), wait: true);
        _mixer.SetMusic(_piece, new MusicMix(1, 1, false));
        for (int i = 0; i < 24; i++) _mixer.Play(_step, 0.5f);
    }

    [Benchmark]
    public void MixOneFrame()
    {
        // Keep the voices sounding: one new step a frame, as footsteps and coins would.
        _mixer.Play(_step, 0.5f);
        _mixer.Render(_frame);
    }

    [Benchmark]
    public RenderedPiece MakeLoop() => SoundRenderer.Render(_piece);
}
