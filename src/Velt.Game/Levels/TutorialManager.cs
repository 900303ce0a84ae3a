using Velt.Engine;

/// <summary>
/// The game's first-time hints, each tied to a level: offered once per install, on its level,
/// when <see cref="Show"/> is asked before the race starts. Offering runs the hint's callbacks
/// (which tell its panel) and marks it as seen in the stored settings.
/// </summary>
public sealed class TutorialManager : DataAsset
{
    [Authored, Required] private LevelSystem levelSystem = null!;
    [Authored] private TutorialData[] tutorialData = [];
    // The level played may be one chosen again on the map: its hints, not the position's.
    [Authored] private GameAssets.Scripts.Level.LevelChoice? choice;

    public IReadOnlyList<TutorialData> Tutorials => tutorialData;

    // Each hint stores its "seen" mark in the settings of the runtime its list belongs to.
    protected override void OnEnabled()
    {
        foreach (var tutorial in tutorialData) tutorial.owner = this;
    }

    /// <summary>Offers the tutorials of the level played (the flattened index), in list order.</summary>
    public void Show()
    {
        int level = choice?.LevelIndex ?? levelSystem.CurrentLevelIndex;
        foreach (var tutorial in tutorialData)
        {
            if (tutorial.Level == level) tutorial.Show(Runtime.Settings);
        }
    }

    /// <summary>Forgets which tutorials were seen, so each is offered again on its level.</summary>
    public void ResetTutorials()
    {
        foreach (var tutorial in tutorialData) Runtime.Settings.DeleteKey(tutorial.TutorialName);
    }
}

/// <summary>One hint: the level it belongs to, its name and what offering it does.</summary>
public sealed class TutorialData
{
    private const string keyPrefix = "tutorial_";
    private const int seen = 1;

    [Authored] private int level;
    [Authored] private string tutorialName = string.Empty;
    [Authored] private CallbackList? onTutorialShowed;

    /// <summary>The flattened level index it is offered on.</summary>
    public int Level => level;

    /// <summary>The stored-settings key that marks it as seen.</summary>
    public string TutorialName => keyPrefix + tutorialName;

    internal TutorialManager? owner;

    /// <summary>Offers the tutorial unless it was seen: runs its callbacks, then marks it as seen in the stored settings of the <see cref="TutorialManager"/> that lists it.</summary>
    public void Show() => Show((owner ?? throw new InvalidOperationException($"The tutorial '{tutorialName}' is offered through a TutorialManager that lists it.")).Runtime.Settings);

    internal void Show(StoredSettings settings)
    {
        // Only the value 1 means seen; anything else stored there offers it again.
        if (settings.GetInt(TutorialName) == seen) return;
        onTutorialShowed?.Invoke();
        settings.SetInt(TutorialName, seen);
    }
}
