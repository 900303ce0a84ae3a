using R3;
using Velt.Engine;

namespace AppAssets.Scripts;

/// <summary>
/// Keeps its screen panel on the screen's safe area: checks the safe area every rendered frame and,
/// when it has changed, sets the panel's anchors to cover exactly that area. The panel's offsets are
/// expected to be zero. The watch runs from the first enabling until <see cref="Stop"/> or the
/// destruction of the scene object; disabling does not stop it.
/// </summary>
public sealed class SafeArea : Component
{
    private PanelRect panel = null!;
    private ScreenRect lastSafeArea;
    private IDisposable? disposable;

    protected override void OnCreated() => panel = GetComponent<PanelRect>()!;

    protected override void OnFirstEnabled() => BeginWatch();

    /// <summary>Starts the per-frame watch, ending one already running.</summary>
    public void BeginWatch()
    {
        disposable?.Dispose();
        disposable = Runtime.Streams.EveryFrame()
            .TakeUntilDestroy(this)
            .Subscribe(this, static (_, safeArea) => safeArea.Refresh());
    }

    public void Stop() => disposable?.Dispose();

    private void Refresh()
    {
        var area = GetSafeArea();
        if (area != lastSafeArea) ApplySafeArea(area);
    }

    private ScreenRect GetSafeArea() => Runtime.Screen.SafeArea;

    private void ApplySafeArea(ScreenRect r)
    {
        lastSafeArea = r;
        var screen = Runtime.Screen;
        float width = screen.Width;
        float height = screen.Height;
        panel.AnchorMin = new System.Numerics.Vector2(r.X / width, r.Y / height);
        panel.AnchorMax = new System.Numerics.Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
    }
}
