using GameAssets.Scripts.Level;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// Colours the world of a race from the stored theme index: the camera's background, the water's
/// base and horizon colours and the fog. Then, on every virtual level that is a multiple of
/// <c>levelIndexToChangeZone</c>, it moves the stored index on by one, so the next race shows the
/// next theme. A race creates it anew, so it runs once per race.
/// </summary>
public sealed class CostumeZoningHandler : Component
{
    private const string colorSaveKey = "_zone_color";
    private const string waterSave01Key = ShaderProperties.WaterBase;
    private const string waterSave02Key = ShaderProperties.WaterHorizon;

    [Authored, Required] private GameLevelSystem gameLevelSystem = null!;
    [Authored, Required] private ColorRgba[] skyboxColors = [];
    [Authored, Required] private ColorRgba[] water01Colors = [];
    [Authored, Required] private ColorRgba[] water02Colors = [];
    [Authored, Required] private ColorRgba[] fogColors = [];
    [Authored, AuthoredRange(1, int.MaxValue)] private int levelIndexToChangeZone = 3;
    [Authored, Required] private Material waterMat = null!;

    private bool warnedOfStaleIndex;

    protected override void OnFirstEnabled() => ShowNextSkin();

    private void ShowNextSkin()
    {
        ChangeSkin();
        // The remainder keeps the dividend's sign: -3 advances, -1 does not.
        if (gameLevelSystem.VirtualLevelIndexForUI % levelIndexToChangeZone == 0) IncreaseColorIndex();
    }

    private void ChangeSkin()
    {
        if (Runtime.FindComponent<Camera>() is { } camera) camera.BackgroundColor = skyboxColors[GetColorIndex()];
        waterMat.SetColor(waterSave01Key, water01Colors[GetColorIndex()]);
        waterMat.SetColor(waterSave02Key, water02Colors[GetColorIndex()]);
        Runtime.RenderSettings.FogColor = fogColors[GetColorIndex()];
    }

    /// <summary>
    /// The stored theme, read afresh. An index the colour arrays do not reach (they were shortened
    /// by an update since it was stored) reads as the first theme.
    /// </summary>
    private int GetColorIndex()
    {
        int index = Runtime.Settings.GetInt(colorSaveKey);
        int themes = ThemeCount();
        if (index >= 0 && index < themes) return index;
        if (!warnedOfStaleIndex)
        {
            warnedOfStaleIndex = true;
            Runtime.Log.Warning($"[CostumeZoningHandler] The stored theme \"{colorSaveKey}\" = {index} is not one of the {themes} themes; theme 0 is shown.", this);
        }
        return 0;
    }

    private void IncreaseColorIndex()
    {
        int next = GetColorIndex() + 1;
        Runtime.Settings.SetInt(colorSaveKey, next < ThemeCount() ? next : 0);
    }

    private int ThemeCount() =>
        Math.Min(Math.Min(skyboxColors.Length, water01Colors.Length), Math.Min(water02Colors.Length, fogColors.Length));
}
