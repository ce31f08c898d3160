using Quarrow.Engine.Audio;
using Quarrow.Game.Data;

namespace Quarrow.Game.App;

/// <summary>
/// What a host hands the game at start: the random seed (null: from the clock), the sound output (null: silence),
/// a stage of the shipped table to open directly instead of the title (null: the title), and the static
/// tables to play it from (null: the shipped ones); with a stage, a ball count that replaces the stage's own and an
/// angle from straight up at which every volley fires by itself (for benchmarks and screenshots); Night picks the
/// dark skin of the play field; HoldBalls keeps every ball of a volley in flight (window benchmark only).
/// Without a stage, StartGame runs the start routine on the title (Services: the game's services, null: the
/// real ones); tests of the bare title turn it off. ScreenSize is the game picture's real size in window pixels (null:
/// the canvas size). PlayerProgress keeps the results of a stage or endless run opened directly in the player's saved
/// data (when Progress is not given), on the player's stage variant. Shell and Reminders are the platform's browser and
/// clipboard and its reminder delivery (null: stand-ins that only log).
/// </summary>
public sealed record QuarrowGameHostOptions(uint? Seed = null, ISoundOutput? Sound = null, int? Stage = null, DataManager? Data = null, int? Balls = null, float? AimDegrees = null, bool Night = false, bool Endless = false, Quarrow.Game.World.IProgressStore? Progress = null, bool HoldBalls = false, bool StartGame = true, AppServices? Services = null, (int Width, int Height)? ScreenSize = null, bool PlayerProgress = false, string? Popup = null, bool PauseOnFocusLoss = true, Quarrow.Game.Services.IPlatformShell? Shell = null, Quarrow.Game.Services.Notifications.IReminderDelivery? Reminders = null);
