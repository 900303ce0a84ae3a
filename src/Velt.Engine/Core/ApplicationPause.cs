namespace Velt.Engine;

/// <summary>
/// Told when the application goes to the background (true: the window lost focus or was minimised,
/// a phone app was sent away) and when it comes back (false), while the component is enabled.
/// </summary>
public interface IApplicationPause
{
    void OnApplicationPause(bool paused);
}
