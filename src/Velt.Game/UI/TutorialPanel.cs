using R3;
using Tessera;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Shows its hint for <c>skipTutorialDuration</c> seconds when the race starts, but only in a race
/// in which its tutorial was offered (a tutorial's callbacks raise <c>onFirstTutorialShowed</c>).
/// It must exist before the tutorial is offered: put it on an object of the game scene that is
/// active from the start.
/// </summary>
public sealed class TutorialPanel : Component
{
    [Authored] private float skipTutorialDuration = 1f;
    [Authored, Required] private SceneObject content = null!;
    [Authored, Required] private GameEvent onGameStart = null!;
    [Authored, Required] private GameEvent onFirstTutorialShowed = null!;

    private bool thisTutorialLevel;

    /// <summary>Whether a tutorial was offered in this race.</summary>
    public bool ThisTutorialLevel => thisTutorialLevel;

    protected override void OnCreated()
    {
        thisTutorialLevel = false;
        content.SetActive(false);
        onFirstTutorialShowed.AsObservable().TakeUntilDestroy(this).Subscribe(this, static (_, p) => p.thisTutorialLevel = true);
        onGameStart.AsObservable().TakeUntilDestroy(this).Subscribe(this, static (_, p) => p.OnGameStart());
    }

    private void OnGameStart()
    {
        if (!thisTutorialLevel) return;
        content.SetActive(true);
        Runtime.Streams.Timer(skipTutorialDuration).TakeUntilDestroy(this).Subscribe(content, static (_, c) =>
        {
            if (EngineObject.IsAlive(c)) c.SetActive(false);
        });
    }
}
