using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Hands the player's volumes to the mixer every rendered frame: the master (silent while the game's
/// sound switch is off) and the music, effects and interface buses (silent while muted). Every frame,
/// not only on a change, so a back end put in place after the scene started hears them too.
/// </summary>
public sealed class SoundLevels : Component, IFrameUpdate
{
    public void OnFrame() => Runtime.Audio.SetBuses(PlayerSettings.Buses(Runtime.Settings));
}
