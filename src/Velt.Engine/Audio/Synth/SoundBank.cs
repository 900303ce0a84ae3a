using System.Collections.Concurrent;

namespace Velt.Engine.Synth;

/// <summary>
/// Every sound of the content, made once. <see cref="StartBackground"/> makes them all on a worker
/// thread, effects first, so the game never waits for them: until a sound is ready it is not heard
/// (<see cref="TryGet(AudioClip, out RenderedSound?)"/>). A run that must sound the same every time
/// (a mix written to a file) asks with <c>wait</c>, and a sound not made yet is made at once.
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<EngineObject, Lazy<object>> _sounds = new();
    private readonly List<EngineObject> _order = [];

    public SoundBank(IEnumerable<AudioClip> clips, IEnumerable<MusicPiece> pieces)
    {
        foreach (var clip in clips) Add(clip, () => SoundRenderer.Render(clip));
        foreach (var piece in pieces) Add(piece, () => SoundRenderer.Render(piece));
    }

    /// <summary>Set when a sound could not be made: its name and why (the game plays on without it).</summary>
    public event Action<string, string>? Failed;

    /// <summary>The worker, once started.</summary>
    public Task? Background { get; private set; }

    private void Add(EngineObject owner, Func<object> make)
    {
        if (_sounds.ContainsKey(owner)) return;
        _sounds[owner] = new Lazy<object>(() =>
        {
            try
            {
                return make();
            }
            catch (ArgumentException e)
            {
                Failed?.Invoke(owner.Name, e.Message);
                return owner is AudioClip ? SoundRenderer.Blip() : new object();
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        _order.Add(owner);
    }

    private volatile bool _stopped;

    /// <summary>
    /// Makes every sound on worker threads: the effects first, one after another (they are short),
    /// then the pieces a few at a time, in the order given.
    /// </summary>
    public Task StartBackground()
    {
        return Background ??= Task.Run(() =>
        {
            var pieces = new List<EngineObject>();
            foreach (var owner in _order)
            {
                if (_stopped) return;
                if (owner is MusicPiece) pieces.Add(owner);
                else _ = _sounds[owner].Value;
            }
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(pieces, loadBalance: true), options, (owner, state) =>
            {
                if (_stopped) state.Stop();
                else _ = _sounds[owner].Value;
            });
        });
    }

    /// <summary>Makes nothing more in the background (what is being made is finished); asked-for sounds are still made.</summary>
    public void Stop() => _stopped = true;

    /// <summary>Makes every sound now, on this thread.</summary>
    public void MakeAll()
    {
        foreach (var owner in _order) _ = _sounds[owner].Value;
    }

    public bool TryGet(AudioClip clip, out RenderedSound? sound, bool wait = false)
    {
        if (!_sounds.TryGetValue(clip, out var lazy))
        {
            // A clip the content did not list (made in code): made here, once.
            lazy = _sounds.GetOrAdd(clip, c => new Lazy<object>(() => SafeRender((AudioClip)c), LazyThreadSafetyMode.ExecutionAndPublication));
            if (!wait) _ = Task.Run(() => lazy.Value);
        }
        sound = wait || lazy.IsValueCreated ? lazy.Value as RenderedSound : null;
        return sound is not null;
    }

    public bool TryGet(MusicPiece piece, out RenderedPiece? rendered, bool wait = false)
    {
        rendered = null;
        if (!_sounds.TryGetValue(piece, out var lazy))
        {
            lazy = _sounds.GetOrAdd(piece, p => new Lazy<object>(() => SafeRender((MusicPiece)p), LazyThreadSafetyMode.ExecutionAndPublication));
            if (!wait) _ = Task.Run(() => lazy.Value);
        }
        if (!wait && !lazy.IsValueCreated) return false;
        rendered = lazy.Value as RenderedPiece;
        return rendered is not null;
    }

    private RenderedSound SafeRender(AudioClip clip)
    {
        try
        {
            return SoundRenderer.Render(clip);
        }
        catch (ArgumentException e)
        {
            Failed?.Invoke(clip.Name, e.Message);
            return SoundRenderer.Blip();
        }
    }

    private object SafeRender(MusicPiece piece)
    {
        try
        {
            return SoundRenderer.Render(piece);
        }
        catch (ArgumentException e)
        {
            Failed?.Invoke(piece.Name, e.Message);
            return new object();
        }
    }
}
