namespace Velt.Engine;

/// <summary>The mixer's groups of sounds: each has its own volume and mute under the master volume.</summary>
public enum AudioBus
{
    Effects,
    Interface,
    Music,
}

/// <summary>The gains of the buses (0 silent, 1 full), a mute already folded in as 0.</summary>
public readonly record struct BusLevels(float Master, float Music, float Effects, float Interface)
{
    public static readonly BusLevels Full = new(1f, 1f, 1f, 1f);

    public float Of(AudioBus bus) => bus switch
    {
        AudioBus.Music => Music,
        AudioBus.Interface => Interface,
        _ => Effects,
    };
}

/// <summary>
/// How the music plays now: the layers over the base (0 out, 1 in) and whether it is softened (under
/// a pause). The mixer glides to these values, so a change never clicks.
/// </summary>
public readonly record struct MusicMix(float Running, float Finish, bool Softened)
{
    public static readonly MusicMix BaseOnly = new(0f, 0f, false);
}
