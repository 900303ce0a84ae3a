using Velt.Engine;

/// <summary>A finger down anywhere starts the race.</summary>
public sealed class MainMenuInput : Component
{
    [Authored, Required] private GameManager gameManager = null!;

    protected override void OnCreated() => Runtime.Input.FingerDown += OnFingerDown;

    // Re-enabling does not subscribe again: the handler is added only when the component is created.
    protected override void OnDisabled() => Runtime.Input.FingerDown -= OnFingerDown;

    private void OnFingerDown(Finger finger) => gameManager.StartGame();
}
