using Velt.Engine;

/// <summary>The screenshot tooling's settings; one asset, found through <see cref="SingletonAsset{T}.Instance"/>.</summary>
public sealed class Screenshot : SingletonAsset<Screenshot>
{
    public const string DefaultAssetName = "Screenshot";

    public ScreenshotsEditor Screenshots = new();
}

/// <summary>Authoring-side screenshot options; none yet.</summary>
public sealed class ScreenshotsEditor;

/// <summary>The scene's screenshot taker; the window's F12 key saves screenshots today.</summary>
public sealed class ScreenshotsManager : Singleton<ScreenshotsManager>;
