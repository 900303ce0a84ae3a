using System.Numerics;
using Velt.Engine;

namespace AppAssets.Scripts;

/// <summary>
/// Coins that spring up where coins were collected and fly to the counter. The coins are made once,
/// when the component is created, and are used up: a placed coin flies, disappears at the counter
/// and is not handed out again. Positions are screen pixels, y up from the bottom, as panels use.
/// </summary>
public sealed class CurrencyMovementHandler : Component
{
    private static readonly RuntimeStatic<CurrencyMovementHandler> instance = new();

    /// <summary>The handler created last, while it exists (of the running code's runtime).</summary>
    public static CurrencyMovementHandler? Instance => instance.Value is { } found && IsAlive(found) ? found : null;

    [Authored, Required] private Prefab animatedCoinTemplate = null!;
    [Authored, Required] private PanelRect target = null!;
    [Authored, AuthoredRange(0, 10_000)] private int maxCoins = 100;
    [Authored] private float minAnimDuration = 0.65f;
    [Authored] private float maxAnimDuration = 0.65f;
    [Authored] private float spread = 50f;
    /// <summary>Seconds the coins rest where they were placed before the first one leaves.</summary>
    [Authored] private float restDuration = 0.8f;
    /// <summary>Seconds between one coin's departure and the next, so they arrive as a stream.</summary>
    [Authored] private float departureInterval = 0.01f;
    /// <summary>Runs as each coin reaches the counter.</summary>
    [Authored] private CallbackList onCoinArrived = new();
    private readonly Queue<SceneObject> coinsQueue = new();
    private Vector3 targetPosition;

    /// <summary>Coins still in the supply.</summary>
    public int CoinsLeft => coinsQueue.Count;

    /// <summary>Where the counter was when the component was created.</summary>
    public Vector3 TargetPosition => targetPosition;

    protected override void OnCreated()
    {
        instance.Set(Runtime, this);
        targetPosition = TargetCentre();
        PrepareCoins();
    }

    /// <summary>Places <paramref name="amount"/> coins scattered sideways around the point; past the supply, coins are skipped.</summary>
    public void AddCoins(Vector3 collectedCoinPosition, int amount) => Animate(collectedCoinPosition, amount);

    private void PrepareCoins()
    {
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = animatedCoinTemplate.Instantiate(SceneObject.Scene, null, active: false);
            coin.Transform.SetParent(Transform, keepWorld: true);
            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    private void Animate(Vector3 collectedCoinPosition, int amount)
    {
        // The counter may have moved since creation (a resized window): fly to where it is now.
        var destination = Transform.InverseTransformPoint(TargetCentre());
        for (int i = 0; i < amount; i++)
        {
            if (!coinsQueue.TryDequeue(out var coin)) continue;
            coin.SetActive(true);
            float r = Runtime.Random.Range(-spread, spread);
            coin.Transform.Position = collectedCoinPosition + new Vector3(r, 0, 0);
            float duration = Runtime.Random.Range(minAnimDuration, maxAnimDuration);
            coin.Transform.TweenLocalPosition(destination, duration)
                .SetEase(Ease.InCubic)
                .SetDelay(restDuration + (i * departureInterval))
                .OnComplete(() =>
                {
                    coin.SetActive(false);
                    onCoinArrived.Invoke();
                });
        }
    }

    private Vector3 TargetCentre()
    {
        var screen = Runtime.Screen;
        var r = target.Resolve(screen.Width, screen.Height);
        return new Vector3(r.X + (r.Width / 2), r.Y + (r.Height / 2), 0);
    }
}
