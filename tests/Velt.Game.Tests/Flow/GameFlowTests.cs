/*
 * Pins down the race events, the menu that starts a race, the default tuning and the log
 * switch-off, using a fixture that owns the runtime, events and configuration. Tests that check
 * event order call Watch first, since it adds the listeners that write to _seen. The others load a
 * small scene built in code and look at singletons or at the written log.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Flow;

public sealed class GameFlowTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly List<string> _seen = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each listener reads the flags at the moment it is called, so an entry such as "win False
    /// True" proves that they were written before the event was raised.
    /// </summary>
    private void Watch()
    {
        _f.OnGameStart.AddListener(() => _seen.Add($"start {_f.GameManager.IsGameStarted} {_f.GameManager.IsGameEnded}"));
        _f.OnGameWin.AddListener(() => _seen.Add($"win {_f.GameManager.IsGameStarted} {_f.GameManager.IsGameEnded}"));
        _f.OnGameLost.AddListener(() => _seen.Add($"lost {_f.GameManager.IsGameStarted} {_f.GameManager.IsGameEnded}"));
        _f.OnGameEnded.AddListener(() => _seen.Add("ended"));
    }

    [Fact]
    public void Start_win_and_lose_write_the_flags_before_raising_and_raise_the_outcome_before_the_end()
    {
        Watch();
        _f.GameManager.StartGame();
        _f.GameManager.WinGame();
        // Losing straight after a win still raises both events, and the StartGame that follows
        // clears the ended flag again.
        _f.GameManager.LoseGame();
        _f.GameManager.StartGame();
        Assert.Equal(["start True False", "win False True", "ended", "lost False True", "ended", "start True False"], _seen);
    }

    [Fact]
    public void Every_finger_down_starts_a_race_until_the_main_menu_is_disabled_and_reenabling_does_not_restore_it()
    {
        Watch();
        MainMenuInput menu = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            _f.AddEventManager(s.CreateObject("events"));
            menu = s.CreateObject("menu").AddComponent<MainMenuInput>().With("gameManager", _f.GameManager);
        }));
        _f.Runtime.Input.QueueDown(0, Vector2.Zero);
        // Two fingers in one frame give two starts: the menu does not stop listening after the
        // first.
        _f.Runtime.Input.QueueDown(1, new Vector2(50, 50));
        _f.Frames(1);
        Assert.Equal(["start True False", "start True False"], _seen);

        menu.Enabled = false;
        menu.Enabled = true;
        _f.Runtime.Input.QueueDown(0, Vector2.Zero);
        _f.Frames(1);
        // The count stays at 2 although the menu is enabled again, so its subscription is gone for
        // good once it has been disabled.
        Assert.Equal(2, _seen.Count);
    }

    [Fact]
    public void The_hub_and_the_tuning_are_found_through_their_singletons()
    {
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("hub");
            _f.AddEventManager(o);
            _f.AddConfigHandler(o);
        }));
        // Compared by reference: the singletons must hand out the fixture's own objects, not equal
        // copies.
        Assert.Same(_f.GameManager, EventManager.Instance.GameManager);
        Assert.Same(_f.OnPlayerStunned, EventManager.Instance.OnPlayerStunned);
        Assert.Same(_f.Configs, ConfigHandler.Instance.Configs);
    }

    [Fact]
    public void A_new_tuning_asset_holds_the_defaults()
    {
        var c = new GameConfigs();
        // Tuples compare position by position, so a value and its member must keep the same place
        // in both lists.
        Assert.Equal(
            (3f, 1.5f, 0.01f, 0.01f, 0.01f, 5f, 11f, 3f, 2f, 0.3f, 20f),
            (c.MovementSpeed, c.SlowSpeed, c.Acceleration, c.AIAcceleration, c.Deceleration, c.MaxSpeed, c.AIMaxSpeed, c.MinSpeed, c.RespawnCooldown, c.stunCooldown, c.DeadForce));
        Assert.Equal((Vector3.One, Vector3.Zero, 0.5f), (c.AIObstacleOverlapSize, c.AIObstacleOverlapOffset, c.AIObstacleCheckInterval));
        Assert.Equal((1f, 0.4f, 0.2f, 10), (c.FakeObstacleFadeInterval, c.ShakeAmounth, c.ShakeDuration, c.MaxPlayerToWinGame));
        Assert.Empty(c.aiSkins);
    }

    [Fact]
    public void Logging_is_switched_off_after_the_first_scene_and_setting_up_logs_is_the_last_line_written()
    {
        _f.Runtime.AddStartupRoutines(typeof(LogController).Assembly);
        // FindsHub looks up the hub during the load, while logging is still on, so the creation
        // message checked at the end gets written.
        _f.Load(new CodeScene("Game", s => s.CreateObject("looker").AddComponent<FindsHub>()));
        Assert.Equal("Setting up logs", _f.Written[^1].Message);
        // Counted after the load; neither the singleton created next nor an error may raise it.
        int written = _f.Written.Count;
        _ = ConfigHandler.Instance; // creates one and logs, silently
        _f.Runtime.Log.Error("an error");
        Assert.Equal(written, _f.Written.Count);
        Assert.Contains(_f.Messages, m => m.StartsWith("[Singleton] An instance of 'EventManager' was created", StringComparison.Ordinal));
    }

    private sealed class FindsHub : Component
    {
        protected override void OnCreated() => _ = EventManager.Instance;
    }
}
