using Quarrow.Engine.Audio;

namespace Quarrow.Game.App;

/// <summary>
/// What a host hands the game at start: the random seed (null: from the clock), the sound output (null: silence), and
/// what to open instead of the main screen (Start: a stage or an endless run and how it is played; null: the main
/// screen). StartGame runs the start routine on the title (Services: the game's services, null: the real ones, whose
/// runner plays Start's options); tests of the bare title turn it off. ScreenSize is the game picture's real size in
/// window pixels (null: the canvas size). PauseOnFocusLoss opens the pause when the window goes to the background during a run.
/// Shell and Reminders are the platform's browser and clipboard and its reminder delivery (null: stand-ins that only log).
/// Window is the desktop window's full-screen switch (null: no window, no switch in the settings).
/// TextCheck turns on the run's <see cref="UI.Framework.TextCheck"/>: every drawn text that is not the text table's is logged.
/// </summary>
public sealed record QuarrowGameHostOptions(uint? Seed = null, ISoundOutput? Sound = null, StartTarget? Start = null, bool StartGame = true, AppServices? Services = null, (int Width, int Height)? ScreenSize = null, bool PauseOnFocusLoss = true, Quarrow.Game.Services.IPlatformShell? Shell = null, Quarrow.Game.Services.Notifications.IReminderDelivery? Reminders = null, bool TextCheck = false, Quarrow.Game.Services.IWindowMode? Window = null);
