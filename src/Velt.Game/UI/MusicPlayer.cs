using Velt.Engine;

namespace VeltFramework.Game.Sound;

/// <summary>
/// Chooses the music from what the game shows: the menu piece while a menu screen is up (or a race's
/// result, once its sting has played), the chapter's piece during a race, with its running layer in
/// while the player's runner runs and its finish layer in near the finish, softened while the game
/// is paused. The win and lose stings are started by the outcome events' callbacks.
/// </summary>
public sealed class MusicPlayer : Component, IFrameUpdate
{
    [Authored] private MusicPiece? menuMusic;
    /// <summary>One piece a chapter, by chapter index (repeating when there are more chapters).</summary>
    [Authored] private MusicPiece[] chapterMusic = [];
    [Authored] private MusicPiece? winSting;
    [Authored] private MusicPiece? loseSting;
    /// <summary>Screens during which the menu piece plays.</summary>
    [Authored] private SceneObject[] menuScreens = [];
    [Authored] private GameManager? game;
    [Authored] private global::LevelSystem? levels;
    /// <summary>The player's runner: its "Speed" brings the running layer in.</summary>
    [Authored] private Animator? runner;
    /// <summary>The player's runner on the track: past <see cref="finishFrom"/> of it the finish layer comes in.</summary>
    [Authored] private SplineFollower? follower;
    [Authored, AuthoredRange(0, 1)] private float finishFrom = 0.8f;
    private MusicPiece? sting;
    private double stingEnds;
    private bool stingStarted;

    /// <summary>The piece chosen last, for the tests and the log.</summary>
    public MusicPiece? Playing { get; private set; }

    public void PlayWinSting() => StartSting(winSting);

    public void PlayLoseSting() => StartSting(loseSting);

    private void StartSting(MusicPiece? piece)
    {
        sting = piece;
        stingStarted = true;
        // The sting rings out a little past its notes before the menu piece comes back.
        stingEnds = Runtime.Clock.UnscaledTime + (piece?.Seconds ?? 0) + 1.5;
    }

    public void OnFrame()
    {
        var clock = Runtime.Clock;
        bool paused = clock.TimeScale == 0 || Runtime.IsApplicationPaused;
        MusicPiece? piece;
        var mix = MusicMix.BaseOnly;
        bool racing = IsAlive(game) && game.IsGameStarted;
        bool ended = !racing && IsAlive(game) && game.IsGameEnded;
        if (sting is not null && clock.UnscaledTime < stingEnds && !racing) piece = sting;
        // Between the outcome and its sting (the listeners wait a moment) the race's piece plays on.
        else if (ended && !stingStarted && !MenuShown() && (winSting is not null || loseSting is not null)) piece = ChapterPiece();
        else if (racing)
        {
            sting = null;
            stingStarted = false;
            piece = ChapterPiece();
            bool running = IsAlive(runner) && runner.GetFloat(FootstepSound.SpeedParameter) > 0f;
            bool nearFinish = IsAlive(follower) && follower.Progress >= finishFrom;
            mix = new MusicMix(running || nearFinish ? 1f : 0f, nearFinish ? 1f : 0f, paused);
        }
        else if (MenuShown() || ended) piece = menuMusic ?? ChapterPiece();
        else piece = ChapterPiece();
        if (!racing) mix = mix with { Softened = paused };
        Playing = piece;
        Runtime.Audio.SetMusic(piece, mix);
    }

    private MusicPiece? ChapterPiece()
    {
        if (chapterMusic.Length == 0) return menuMusic;
        int chapter = levels is not null ? levels.CurrentChapterIndex : 0;
        return chapterMusic[((chapter % chapterMusic.Length) + chapterMusic.Length) % chapterMusic.Length];
    }

    private bool MenuShown()
    {
        foreach (var screen in menuScreens)
        {
            if (IsAlive(screen) && screen.ActiveInHierarchy) return true;
        }
        return false;
    }
}
