using R3;
using Tessera;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Shows its hint for <c>skipTutorialDuration</c> seconds when the race starts, but only in a race
/// in which its tutorial was offered (a tutorial's callbacks raise <c>onFirstTutorialShowed</c>).
/// It must exist before the tutorial is offered: put it on an object of the game scene that is
/// active from the start. Hints offered in the same race take turns, one at a time in the order
/// of their panels among their siblings: each waits until the ones before it are done.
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
        float wait = WaitForEarlierHints();
        if (wait <= 0f)
        {
            Show();
            return;
        }
        Runtime.Streams.Timer(wait).TakeUntilDestroy(this).Subscribe(this, static (_, p) => p.Show());
    }

    private void Show()
    {
        content.SetActive(true);
        Runtime.Streams.Timer(skipTutorialDuration).TakeUntilDestroy(this).Subscribe(content, static (_, c) =>
        {
            if (EngineObject.IsAlive(c)) c.SetActive(false);
        });
    }

    /// <summary>How long the hints before this one, offered in this race at the same moment, are on screen.</summary>
    private float WaitForEarlierHints()
    {
        var parent = Transform.Parent;
        if (parent is null) return 0f;
        float wait = 0f;
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            var sibling = siblings[i].SceneObject;
            if (ReferenceEquals(sibling, SceneObject)) break;
            if (sibling.IsDestroyed || !sibling.ActiveInHierarchy) continue;
            var other = sibling.GetComponent<TutorialPanel>();
            if (other is null || !other.thisTutorialLevel || !ReferenceEquals(other.onGameStart, onGameStart)) continue;
            wait += other.skipTutorialDuration;
        }
        return wait;
    }
}
