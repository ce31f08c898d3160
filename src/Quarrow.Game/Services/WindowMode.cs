namespace Quarrow.Game.Services;

/// <summary>
/// The desktop window's full-screen switch, where the platform has a window (the desktop registers one on the run's
/// services; elsewhere there is none and the settings show no switch for it).
/// </summary>
public interface IWindowMode
{
    bool IsFullScreen { get; }

    /// <summary>Fills the screen (without changing the display's mode) or goes back to the window's own size and place.</summary>
    void SetFullScreen(bool on);

    /// <summary>The state changed, by the switch or by the window's own key.</summary>
    event Action<bool>? Changed;
}
