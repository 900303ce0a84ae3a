/*
 * Plays a scene holding a menu object, a runner and a music player, and checks which piece and mix
 * reach the silent audio back end. The constructor builds the level asset first, because the scene
 * builder passes it to the player along with the pieces and the runner's parts. Tests then change
 * the inputs the player was given (menu visibility, level, game state, speed, progress, time
 * scale), run a frame and read the back end.
 */
using GameAssets.Scripts.Level;
using Tessera;
using Velt.Engine;
using VeltFramework.Game.Sound;

namespace Velt.Game.Tests.UI;

/// <summary>Which piece plays, and how, as the game moves from the menu through a race to its result.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    private readonly SilentAudio _audio = new();
    private readonly GameFixture _f;
    private readonly MusicPiece _menu = new() { Name = "Menu" };
    private readonly MusicPiece[] _chapters = [new() { Name = "One" }, new() { Name = "Two" }];
    private readonly MusicPiece _win = new() { Name = "Win", Loop = false, Tempo = 120, Parts = [new MusicPart { Arrangement = [0] }] };
    private readonly GameLevelSystem _levels;
    private SceneObject _menuScreen = null!;
    private Animator _runner = null!;
    private SplineFollower _follower = null!;
    private MusicPlayer _player = null!;

    public MusicPlayerTests()
    {
        _f = new GameFixture(platform: new EngineOptions { Audio = _audio });
        // Five chapters of one level each: one more than there are pieces.
        _levels = _f.Runtime.Assets.Add(new GameLevelSystem()
            .With("levels", Enumerable.Range(0, 5).Select(_ => new LevelSystem.SubLevel(new GameLevel())).ToArray())
            .With("onLevelPassed", new IntGameEvent())
            .With("onChapterPassed", new IntGameEvent()));
        _f.Load(new CodeScene("Game", s =>
        {
            _menuScreen = s.CreateObject("menu");
            var runner = s.CreateObject("runner");
            _runner = runner.AddComponent<Animator>();
            _follower = runner.AddComponent<SplineFollower>();
            _player = s.CreateObject("music").AddComponent<MusicPlayer>()
                .With("menuMusic", _menu).With("chapterMusic", _chapters).With("winSting", _win)
                .With("menuScreens", new[] { _menuScreen }).With("game", _f.GameManager).With("levels", _levels)
                .With("runner", _runner).With("follower", _follower);
        }));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_menu_piece_plays_under_a_menu_and_the_chapters_piece_in_a_race()
    {
        _f.Frames(1);
        Assert.Same(_menu, _audio.Music);
        _menuScreen.SetActive(false);
        // Chapter indices count from 0, so chapter 1 is expected to play the second piece.
        _levels.SetLevel(1, 0);
        _f.GameManager.StartGame();
        _f.Frames(1);
        Assert.Same(_chapters[1], _audio.Music);
        Assert.Equal(MusicMix.BaseOnly, _audio.MusicMix);
        // With two pieces, chapter index 4 wraps to 4 mod 2 = 0, the first piece.
        _levels.SetLevel(4, 0); // more chapters than pieces: the pieces repeat
        _f.Frames(1);
        Assert.Same(_chapters[0], _audio.Music);
    }

    [Fact]
    public void The_race_rises_while_the_runner_runs_and_near_the_finish_and_softens_under_a_pause()
    {
        // The menu object starts active and would call for the menu piece, so it is hidden before
        // the race starts.
        _menuScreen.SetActive(false);
        _f.GameManager.StartGame();
        _runner.SetFloat(FootstepSound.SpeedParameter, 3f);
        _f.Frames(1);
        Assert.Equal(new MusicMix(1, 0, false), _audio.MusicMix);
        _runner.SetFloat(FootstepSound.SpeedParameter, 0f);
        _follower.SetProgress(0.9);
        _f.Frames(1);
        // The first value stays 1 although the speed is back to 0, and the second turns to 1 with
        // the runner at 0.9 of the track.
        Assert.Equal(new MusicMix(1, 1, false), _audio.MusicMix);
        // A time scale of 0 acts as the pause. Frames still run, and the player has to notice the
        // change in one of them.
        _f.Runtime.Clock.TimeScale = 0;
        _f.Frames(1);
        Assert.True(_audio.MusicMix.Softened);
    }

    [Fact]
    public void A_win_plays_its_sting_then_the_menu_piece_comes_back()
    {
        _menuScreen.SetActive(false);
        _f.GameManager.StartGame();
        _f.Frames(1);
        _f.GameManager.WinGame();
        // The test asks for the sting itself after winning, then gives the player one frame to
        // start it.
        _player.PlayWinSting();
        _f.Frames(1);
        Assert.Same(_win, _audio.Music);
        // Waits for the sting's length plus two seconds, counted at 60 frames a second. The menu
        // object is still hidden, so the menu piece has to return without a menu on show.
        _f.Frames((int)((_win.Seconds + 2) * 60));
        Assert.Same(_menu, _audio.Music);
    }
}
