namespace Velt.Engine;

/// <summary>
/// Behaviour attached to a scene object. Its life moments, in order: <see cref="OnCreated"/> (once,
/// when the object is first active in the hierarchy), <see cref="OnEnabled"/> (each time it becomes
/// enabled and active), <see cref="OnFirstEnabled"/> (once, before the first frame or physics step
/// it takes part in), <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>. Per-frame, physics-step
/// and contact moments are opted into through <see cref="IFrameUpdate"/>, <see cref="IPhysicsStep"/>,
/// <see cref="ITriggerContact"/> and <see cref="ICollisionContact"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    // Made when the enabled period is first asked about (a token, a subscription that ends with it).
    private EnabledPeriod? _period;
    private CancellationTokenSource? _life;
    internal bool created;
    internal bool active;
    internal bool firstEnabledDone;
    internal bool firstEnabledQueued;
    internal bool destroyQueued;
    internal int enabledPeriodCount;
    // Its place in the runtime's index of components by type (see ComponentIndex); -1 while not in it.
    internal int indexSlot = -1;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    /// <summary>Exact, case-sensitive comparison with the tag of the component's object.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>The component's own switch; it takes part only while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null) Runtime.Lifecycle.Sync(this);
        }
    }

    /// <summary>True between its enabled and disabled moments.</summary>
    public bool IsActiveAndEnabled => active;

    /// <summary>Cancelled when the component is disabled (or destroyed); a fresh token per enabled period.</summary>
    public CancellationToken DisableToken
    {
        get
        {
            if (!active) return CanceledToken;
            var period = _period ??= new EnabledPeriod();
            period.Token ??= new CancellationTokenSource();
            return period.Token.Token;
        }
    }

    /// <summary>Cancelled when the component is destroyed.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            if (IsDestroyed) return CanceledToken;
            _life ??= new CancellationTokenSource();
            return _life.Token;
        }
    }

    private static readonly CancellationToken CanceledToken = new(canceled: true);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        owningRuntime = owner.owningRuntime;
    }

    internal void BeginEnabledPeriod()
    {
        enabledPeriodCount++;
        // The token source is made when someone asks for the token: most enabled periods never need one.
        if (_period is not null) _period.Token = null;
    }

    internal void EndEnabledPeriod()
    {
        var period = _period;
        if (period is null) return;
        period.EndSubscriptions();
        var token = period.Token;
        period.Token = null;
        token?.Cancel();
        token?.Dispose();
    }

    /// <summary>Ties <paramref name="end"/> to the current enabled period; false when there is none (it ends at once).</summary>
    internal bool AddPeriodEnd(IEndsWithPeriod end)
    {
        if (!active) return false;
        (_period ??= new EnabledPeriod()).Add(end);
        return true;
    }

    internal void RemovePeriodEnd(IEndsWithPeriod end) => _period?.Remove(end);

    /// <summary>Subscriptions now tied to the enabled period (tests).</summary>
    internal int PeriodEndCount => _period?.Live ?? 0;

    /// <summary>
    /// What ends with an enabled period: its token (when asked for) and the subscriptions made to end
    /// with it (TakeUntilDisable), in the order they were made. A crowd's runners each hold a few for
    /// the whole race: a slot each costs far less than a token registration each. A subscription that
    /// ends first empties its slot.
    /// </summary>
    private sealed class EnabledPeriod
    {
        public CancellationTokenSource? Token;
        private IEndsWithPeriod?[] _ends = [];
        private int _count;
        private int _holes;

        public int Live => _count - _holes;

        public void Add(IEndsWithPeriod end)
        {
            if (_count == _ends.Length)
            {
                if (_holes > 0) CloseHoles();
                else Array.Resize(ref _ends, Math.Max(2, _ends.Length * 2));
            }
            end.PeriodSlot = _count;
            _ends[_count++] = end;
        }

        public void Remove(IEndsWithPeriod end)
        {
            int slot = end.PeriodSlot;
            if (slot < 0 || slot >= _count || !ReferenceEquals(_ends[slot], end)) return;
            _ends[slot] = null;
            end.PeriodSlot = -1;
            _holes++;
        }

        private void CloseHoles()
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
            {
                var e = _ends[i];
                if (e is null) continue;
                e.PeriodSlot = kept;
                _ends[kept++] = e;
            }
            Array.Clear(_ends, kept, _count - kept);
            _count = kept;
            _holes = 0;
        }

        // Last made first, as the callbacks of a cancelled token run. The list is emptied first: an
        // ending may make the component enabled again, and what subscribes then belongs to the new period.
        public void EndSubscriptions()
        {
            int count = _count;
            if (count == 0) return;
            var ends = _ends;
            _ends = [];
            _count = 0;
            _holes = 0;
            for (int i = count - 1; i >= 0; i--)
            {
                var e = ends[i];
                if (e is null) continue;
                e.PeriodSlot = -1;
                e.EndPeriod();
            }
            Array.Clear(ends, 0, count);
            if (_ends.Length == 0) _ends = ends;
        }
    }

    internal void EndLife()
    {
        var life = _life;
        _life = null;
        life?.Cancel();
        life?.Dispose();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{(_sceneObject?.Name ?? Name)} ({GetType().Name})";
}

/// <summary>Something that ends when its component's enabled period ends (see <see cref="Component.AddPeriodEnd"/>).</summary>
internal interface IEndsWithPeriod
{
    /// <summary>Its slot in the component's list, -1 while it has none.</summary>
    int PeriodSlot { get; set; }

    void EndPeriod();
}

/// <summary>Called once per rendered frame while enabled.</summary>
public interface IFrameUpdate
{
    void OnFrame();
}

/// <summary>Called once per fixed physics step while enabled.</summary>
public interface IPhysicsStep
{
    void OnPhysicsStep();
}

/// <summary>Trigger contacts of the object's colliders, delivered once per physics step.</summary>
public interface ITriggerContact
{
    void OnTriggerBegin(Collider other) { }
    void OnTriggerContinue(Collider other) { }
    void OnTriggerEnd(Collider other) { }
}

/// <summary>
/// Solid (non-trigger) contacts of the object's colliders, delivered once per physics step with the
/// collision record. A component that needs only the other collider implements the collider forms;
/// the record forms hand over to them unless implemented themselves.
/// </summary>
public interface ICollisionContact
{
    void OnCollisionBegin(in Collision collision) => OnCollisionBegin(collision.Collider);
    void OnCollisionContinue(in Collision collision) => OnCollisionContinue(collision.Collider);
    void OnCollisionEnd(in Collision collision) => OnCollisionEnd(collision.Collider);
    void OnCollisionBegin(Collider other) { }
    void OnCollisionContinue(Collider other) { }
    void OnCollisionEnd(Collider other) { }
}

/// <summary>Moves its object during the movement phase of a physics step (after the step moments).</summary>
public interface IMovementStep
{
    void OnMovementStep(float stepSeconds);
}
