using Velt.Engine;

namespace VeltFramework.Game.LevelSystem;

/// <summary>One level of a chapter. Level scenes are chosen by position, not by this name.</summary>
public class Level : DataAsset
{
    [Authored] private string sceneNameToLoad = string.Empty;

    public virtual string SceneNameToLoad => sceneNameToLoad;
}
