using GameAssets.Scripts;
using R3;
using Velt.Engine;

/// <summary>
/// The hold-to-run controller of the player's runner: while a finger is down the runner follows the
/// track and speeds up; when it is lifted the runner stands and its stored speed decays. It also
/// keeps the live rank label current on every physics step.
/// </summary>
public sealed class PlayerMovement : Component
{
    [Authored, Required] private SplineFollower pathFollower = null!;
    [Authored, Required] private AnimationHandler animationHandler = null!;
    [Authored, Required] private TextLabel rankText = null!;
    private bool canMove = true;
    private IDisposable? accelerationDisposable;
    private bool accelerating;
    private IDisposable? rankDisposable;
    private float currentMoveSpeed;
    private bool fixedSpeed;
    private Character? character;

    public float CurrentMoveSpeed => currentMoveSpeed;

    public bool CanMove => canMove;

    public bool FixedSpeed => fixedSpeed;

    public SplineFollower PathFollower => pathFollower;

    // Every contact while down schedules a recovery, so the player's spring backs overlap.
    protected override void OnCreated() => animationHandler.PrepareQuickRecoveries();

    protected override void OnEnabled()
    {
        var events = EventManager.Instance;
        events.OnGameStart.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.OnGameStart());
        events.OnGameEnded.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.canMove = false);
        events.OnReachedFinish.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.OnReachedFinish());
        events.OnLevelLoaded.AsObservable().TakeUntilDisable(this).Subscribe(this, static (u, p) => p.OnLevelLoaded(u));

        Runtime.Input.FingerDown += OnFingerDown;
        Runtime.Input.FingerUp += OnFingerUp;

        currentMoveSpeed = ConfigHandler.Instance.Configs.MovementSpeed;

        events.OnPlayerDie.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.OnKnockDown());
        events.OnPlayerStunned.AsObservable().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.OnStun());
    }

    protected override void OnDisabled()
    {
        Runtime.Input.FingerDown -= OnFingerDown;
        Runtime.Input.FingerUp -= OnFingerUp;
    }

    protected override void OnDestroyed()
    {
        // The last speed stream is otherwise only replaced by the next finger event, which a
        // destroyed runner never gets.
        accelerationDisposable?.Dispose();
        accelerationDisposable = null;
        rankDisposable?.Dispose();
        rankDisposable = null;
    }

    /// <summary>For authored callbacks: whether finger events are obeyed.</summary>
    public void SetMove(bool enable) => canMove = enable;

    private void OnGameStart()
    {
        canMove = true;
        rankDisposable = Runtime.Streams.EveryPhysicsStep().TakeUntilDisable(this).Subscribe(this, static (_, p) => p.UpdateRank(0));
    }

    private void OnReachedFinish()
    {
        animationHandler.PlayIdleAnimation();
        pathFollower.Follow = false;
        rankDisposable?.Dispose();
        rankDisposable = null;
        // From the line on the label shows the finishing place, which the outcome and the coins follow.
        if (!Finish.IsInstanceNull) rankText.Text = GetOrdinals(Finish.Instance.PlaceShown);
    }

    private void OnLevelLoaded(Unit _) => pathFollower.Spline = BaseSpline.Instance.SplinePath;

    private void OnFingerDown(Finger finger)
    {
        if (!canMove) return;
        HapticController.Instance!.Haptic(HapticKind.Selection);
        pathFollower.Follow = true;
        SetSpeedStream(accelerate: true);
        animationHandler.PlayRunAnimation();
    }

    private void OnFingerUp(Finger finger)
    {
        if (!canMove) return;
        HapticController.Instance!.Haptic(HapticKind.Selection);
        pathFollower.Follow = false;
        SetSpeedStream(accelerate: false);
        animationHandler.PlayIdleAnimation();
    }

    // One per-step stream, started by the first finger event, switches between speeding up and
    // slowing down: the same steps as a new stream per finger event, without a subscription each time.
    private void SetSpeedStream(bool accelerate)
    {
        accelerating = accelerate;
        accelerationDisposable ??= Runtime.Streams.EveryPhysicsStep().Subscribe(this, static (_, p) => p.SpeedStep());
    }

    private void SpeedStep()
    {
        if (accelerating) Accelerate();
        else Decelerate();
    }

    private void Accelerate()
    {
        if (fixedSpeed) return;
        var configs = ConfigHandler.Instance.Configs;
        currentMoveSpeed += configs.Acceleration;
        if (currentMoveSpeed > configs.MaxSpeed) currentMoveSpeed = configs.MaxSpeed;
        pathFollower.FollowSpeed = currentMoveSpeed;
    }

    private void Decelerate()
    {
        if (fixedSpeed) return;
        var configs = ConfigHandler.Instance.Configs;
        currentMoveSpeed -= configs.Deceleration;
        if (currentMoveSpeed < configs.MinSpeed) currentMoveSpeed = configs.MinSpeed;
        pathFollower.FollowSpeed = currentMoveSpeed;
    }

    private void OnKnockDown()
    {
        HapticController.Instance!.Haptic(HapticKind.MediumImpact);
        var configs = ConfigHandler.Instance.Configs;
        fixedSpeed = true;
        currentMoveSpeed = configs.SlowSpeed;
        pathFollower.FollowSpeed = configs.SlowSpeed;
        animationHandler.CrawlAnimation(true);
        Runtime.DelayedCalls.Schedule(this, configs.RespawnCooldown, static c =>
        {
            var p = (PlayerMovement)c;
            p.fixedSpeed = false;
            p.currentMoveSpeed = ConfigHandler.Instance.Configs.MovementSpeed;
            p.animationHandler.OnTweenAnimComplete();
            p.animationHandler.CrawlAnimation(false);
        }, endWhenDisabled: true);
    }

    private void OnStun()
    {
        HapticController.Instance!.Haptic(HapticKind.MediumImpact);
        animationHandler.PlaySmashAnimation();
        pathFollower.Enabled = false;
        fixedSpeed = true;
        currentMoveSpeed = ConfigHandler.Instance.Configs.MovementSpeed;
        Runtime.DelayedCalls.Schedule(this, ConfigHandler.Instance.Configs.RespawnCooldown, static c =>
        {
            var p = (PlayerMovement)c;
            p.fixedSpeed = false;
            p.pathFollower.Enabled = true;
        }, endWhenDisabled: true);
    }

    private void UpdateRank(long tick)
    {
        character ??= SceneObject.GetComponent<Character>();
        rankText.Text = GetOrdinals(character is null ? 0 : RankManager.Instance.GetRank(character));
    }

    // The label is written every physics step: each place's text is made once and kept. The cache
    // grows with the largest place seen, so a race of thousands of runners allocates nothing either.
    private const int MaxCachedOrdinal = 1 << 16;
    private static string[] cachedOrdinals = BuildOrdinals(256);

    private static string[] BuildOrdinals(int count, string[]? from = null)
    {
        var texts = new string[count];
        int start = 0;
        if (from is not null)
        {
            Array.Copy(from, texts, from.Length);
            start = from.Length;
        }
        for (int i = start; i < count; i++) texts[i] = Ordinal(i);
        return texts;
    }

    /// <summary>The number with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 21st ...</summary>
    public static string GetOrdinals(int number)
    {
        if (number < 0 || number >= MaxCachedOrdinal) return Ordinal(number);
        var cache = cachedOrdinals;
        if (number >= cache.Length) cachedOrdinals = cache = BuildOrdinals(Math.Min(MaxCachedOrdinal, Math.Max(number + 1, cache.Length * 2)), cache);
        return cache[number];
    }

    private static string Ordinal(int number)
    {
        int mod100 = number % 100;
        int mod10 = number % 10;
        string suffix = mod100 is 11 or 12 or 13 ? "th" : mod10 switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return number.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
