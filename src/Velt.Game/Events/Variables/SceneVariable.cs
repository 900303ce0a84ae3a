using Velt.Engine;

namespace Tessera;

/// <summary>
/// A scene of the game by name, with its place in the build list. The name is authored; the index
/// and the enabled flag are filled in from the build list when the variable is loaded.
/// </summary>
public sealed class SceneInfo
{
    [Authored] private string? _sceneName;
    private int _sceneIndex = -1;
    private bool _isSceneEnabled;

    public SceneInfo() { }

    public SceneInfo(string sceneName) => _sceneName = sceneName;

    public string? SceneName => _sceneName;

    /// <summary>The build index, or -1 when the scene is not in the build list.</summary>
    public int SceneIndex
    {
        get => _sceneIndex;
        internal set => _sceneIndex = value;
    }

    public bool IsSceneEnabled
    {
        get => _isSceneEnabled;
        internal set => _isSceneEnabled = value;
    }

    public bool IsSceneInBuildSettings => _sceneIndex != -1;

#pragma warning disable CA2225 // authored as a plain name; the constructor is the named alternative
    public static implicit operator SceneInfo(string sceneName) => new(sceneName);
#pragma warning restore CA2225

    public override string ToString() => _sceneName ?? string.Empty;
}

/// <summary>
/// A scene as a shared value. Always read-only: a write keeps the scene (warning as any read-only
/// variable does) and still raises the event.
/// </summary>
public sealed class SceneVariable : BaseVariable<SceneInfo?>, IAuthoredCheck
{
    public SceneVariable() => _value = new SceneInfo();

    public override bool ReadOnly => true;

    public override SceneInfo? Value => _value;

    /// <summary>Every scene of the build list is enabled: the list holds only the scenes the game may load.</summary>
    protected override void OnEnabled()
    {
        if (_value is null) return;
        int index = _value.SceneName is { } name ? Runtime.Scenes.BuildIndexOf(name) : -1;
        _value.SceneIndex = index;
        _value.IsSceneEnabled = index >= 0;
    }

    void IAuthoredCheck.CheckAuthored(AuthoredCheck check)
    {
        string? name = _value?.SceneName;
        foreach (var scene in check.BuildList)
        {
            if (string.Equals(scene, name, StringComparison.Ordinal)) return;
        }
        check.Warn(nameof(_value), name is null
            ? "names no scene, so its index stays -1"
            : $"scene '{name}' is not in the build list, so its index stays -1");
    }
}
