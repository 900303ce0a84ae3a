using Velt.Engine.Synth;

namespace Velt.Engine;

/// <summary>
/// The game's mix: one-shot voices on the effects and interface buses, the music (a piece of up to
/// three layers, the last one fading out under a new one) on the music bus, each bus under its
/// volume and all under the master, then a limiter. The host pulls samples from it; everything it is
/// told between two pulls takes effect at the start of the next. Its random source (the pitch and
/// timing variations of repeated sounds) is its own, never the game's.
/// </summary>
public sealed class Mixer : IAudioBackend
{
    public const int SampleRate = SoundRenderer.SampleRate;
    public const int MaxVoices = 48;

    /// <summary>What the music falls to under a pause.</summary>
    public const float SoftenedGain = 0.4f;

    /// <summary>What the music falls to under a knock-down, and for how long before it comes back.</summary>
    public const float DuckGain = 0.45f;
    public const double DuckSeconds = 0.3;

    private readonly SoundBank _bank;
    private readonly bool _wait;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Limiter _limiter = new();
    private AudioRandom _random;
    private long _played;
    private Playback? _music;
    private readonly List<Playback> _fading = [];
    private MusicPiece? _asked;
    private MusicMix _mix = MusicMix.BaseOnly;
    private BusLevels _buses = BusLevels.Full;
    private readonly Glide _master = new(1, 0.02), _musicBus = new(1, 0.02), _effectsBus = new(1, 0.02), _interfaceBus = new(1, 0.02);
    private readonly Glide _running = new(0, 1.2), _finish = new(0, 1.2), _soften = new(1, 0.4), _duck = new(1, 0.03, 0.35);
    private int _duckHold;
    private bool _started;
    private float _lowL, _lowR;

    /// <param name="bank">Where the sounds come from.</param>
    /// <param name="wait">Wait for a sound that is not made yet (the same mix every run) instead of leaving it out.</param>
    /// <param name="seed">The seed of the variations.</param>
    public Mixer(SoundBank bank, bool wait, uint seed = 0x5EED_A0D1)
    {
        _bank = bank;
        _wait = wait;
        _random = new AudioRandom(seed);
    }

    /// <summary>The piece playing now, or null.</summary>
    public MusicPiece? Music => _music?.Piece;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Sound is not null) n++;
            return n;
        }
    }

    public void Play(AudioClip clip, float volume) => Play(clip, volume, 1f);

    public void Play(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!(volume > 0f) || !_bank.TryGet(clip, out var sound, _wait) || sound is null) return;
        double rate = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1;
        if (clip.PitchVariation > 0) rate *= Math.Pow(2, ((_random.NextFloat() * 2) - 1) * clip.PitchVariation / 12);
        int delay = clip.TimingVariation > 0 ? (int)(_random.NextFloat() * clip.TimingVariation * SampleRate) : 0;
        if (clip.DucksMusic) _duckHold = (int)(DuckSeconds * SampleRate);
        // When every voice sounds, the one that started first gives way.
        int slot = 0;
        long oldest = long.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Sound is null)
            {
                slot = i;
                break;
            }
            if (_voices[i].Started < oldest)
            {
                oldest = _voices[i].Started;
                slot = i;
            }
        }
        _voices[slot] = new Voice(sound, clip.Bus, Math.Min(volume, 1f), rate, delay, ++_played);
    }

    public void SetMusic(MusicPiece? piece, MusicMix mix)
    {
        _mix = mix;
        // Asked again for the piece it was asked for last, it carries on (a sting that has ended stays ended).
        if (ReferenceEquals(piece, _asked)) return;
        _asked = piece;
        // A sting cuts in; a loop takes over from the last piece more gently.
        bool sting = piece is { Loop: false };
        if (_music is not null)
        {
            _music.Fade = new Glide(_music.Fade.Value, sting ? 0.15 : 0.6) { Target = 0 };
            // Pieces changed in quick succession all fade; past a few, the quietest is let go.
            if (_fading.Count == 3) _fading.RemoveAt(0);
            _fading.Add(_music);
        }
        _music = piece is null ? null : new Playback(piece);
        if (piece is not null && _wait) _bank.TryGet(piece, out _, wait: true);
    }

    public void SetBuses(BusLevels levels) => _buses = levels;

    /// <summary>Mixes the next frames into <paramref name="output"/>: interleaved left and right, one frame a pair.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        _master.Target = Level(_buses.Master);
        _musicBus.Target = Level(_buses.Music);
        _effectsBus.Target = Level(_buses.Effects);
        _interfaceBus.Target = Level(_buses.Interface);
        _running.Target = Level(_mix.Running);
        _finish.Target = Level(_mix.Finish);
        _soften.Target = _mix.Softened ? SoftenedGain : 1f;
        if (!_started)
        {
            // The first samples start where the settings are: a muted bus does not fade out from full.
            _started = true;
            foreach (var g in (Glide[])[_master, _musicBus, _effectsBus, _interfaceBus, _running, _finish, _soften]) g.Snap();
        }
        Prepare(_music);
        foreach (var f in _fading) Prepare(f);
        for (int f = 0; f < frames; f++)
        {
            float effects = _effectsBus.Next(), ui = _interfaceBus.Next();
            float fxL = 0, fxR = 0, uiL = 0, uiR = 0;
            for (int v = 0; v < _voices.Length; v++)
            {
                ref var voice = ref _voices[v];
                if (voice.Sound is null) continue;
                if (voice.Delay > 0)
                {
                    voice.Delay--;
                    continue;
                }
                if (!voice.Next(out float l, out float r)) continue;
                if (voice.Bus == AudioBus.Interface)
                {
                    uiL += l;
                    uiR += r;
                }
                else
                {
                    fxL += l;
                    fxR += r;
                }
            }
            float running = _running.Next(), finish = _finish.Next();
            float mL = 0, mR = 0;
            _music?.Add(running, finish, ref mL, ref mR);
            for (int i = 0; i < _fading.Count; i++) _fading[i].Add(running, finish, ref mL, ref mR);
            if (_duckHold > 0) _duckHold--;
            _duck.Target = _duckHold > 0 ? DuckGain : 1f;
            float soften = _soften.Next();
            // Under a pause the music also loses its top, as if heard through a door.
            float cutoff = 900f + ((soften - SoftenedGain) / (1f - SoftenedGain) * 19000f);
            float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, 20000f) / SampleRate);
            _lowL += (mL - _lowL) * a;
            _lowR += (mR - _lowR) * a;
            float music = _musicBus.Next() * soften * _duck.Next();
            float master = _master.Next();
            float left = master * ((fxL * effects) + (uiL * ui) + (_lowL * music));
            float right = master * ((fxR * effects) + (uiR * ui) + (_lowR * music));
            _limiter.Process(ref left, ref right);
            output[f * 2] = left;
            output[(f * 2) + 1] = right;
        }
        _fading.RemoveAll(static f => f.Finished);
        if (_music is { Finished: true }) _music = null;
    }

    private void Prepare(Playback? p)
    {
        if (p is null || p.Rendered is not null) return;
        if (_bank.TryGet(p.Piece, out var rendered, _wait) && rendered is not null) p.Rendered = rendered;
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>A value that glides to its target, about 63 % of the way in <c>seconds</c> (upwards in <c>upSeconds</c> when given).</summary>
    private sealed class Glide(float value, double seconds, double upSeconds = 0)
    {
        private readonly float _k = Step(seconds);
        private readonly float _up = upSeconds > 0 ? Step(upSeconds) : Step(seconds);

        private static float Step(double seconds) => 1f - (float)Math.Exp(-1.0 / (Math.Max(1e-4, seconds) * SampleRate));

        public float Value { get; private set; } = value;

        public float Target { get; set; } = value;

        public void Snap() => Value = Target;

        public float Next()
        {
            float d = Target - Value;
            Value = MathF.Abs(d) < 1e-6f ? Target : Value + (d * (d > 0 ? _up : _k));
            return Value;
        }
    }

    private struct Voice(RenderedSound sound, AudioBus bus, float gain, double rate, int delay, long started)
    {
        public RenderedSound? Sound = sound;
        public readonly AudioBus Bus = bus;
        public readonly long Started = started;
        public int Delay = delay;
        private readonly float _gain = gain;
        private readonly double _rate = rate;
        private double _position;

        public bool Next(out float left, out float right)
        {
            var s = Sound!.Samples;
            int frames = s.Length / 2;
            int i = (int)_position;
            if (i >= frames - 1)
            {
                Sound = null;
                left = right = 0;
                return false;
            }
            float t = (float)(_position - i);
            left = (s[i * 2] + ((s[(i * 2) + 2] - s[i * 2]) * t)) * _gain;
            right = (s[(i * 2) + 1] + ((s[(i * 2) + 3] - s[(i * 2) + 1]) * t)) * _gain;
            _position += _rate;
            return true;
        }
    }

    private sealed class Playback(MusicPiece piece)
    {
        public MusicPiece Piece { get; } = piece;
        public RenderedPiece? Rendered;
        public Glide Fade = new(1, 0.6);
        private int _position;
        // A piece that comes in late (made while the game went on) fades in rather than jumping in.
        private readonly Glide _arrive = new(0, 0.01) { Target = 1 };

        public bool Finished => Fade.Target == 0 && Fade.Value < 1e-4f || (Rendered is { Loop: false } r && _position >= r.Frames);

        public void Add(float running, float finish, ref float left, ref float right)
        {
            float fade = Fade.Next();
            if (Rendered is not { } r || _position >= r.Frames) return;
            float g = fade * _arrive.Next();
            int at = _position * 2;
            var layers = r.Layers;
            if (layers[0] is { } b)
            {
                left += b.Samples[at] * g;
                right += b.Samples[at + 1] * g;
            }
            if (layers[1] is { } run && running > 0)
            {
                left += run.Samples[at] * g * running;
                right += run.Samples[at + 1] * g * running;
            }
            if (layers[2] is { } fin && finish > 0)
            {
                left += fin.Samples[at] * g * finish;
                right += fin.Samples[at + 1] * g * finish;
            }
            _position++;
            if (_position >= r.Frames && r.Loop) _position = 0;
        }
    }
}
