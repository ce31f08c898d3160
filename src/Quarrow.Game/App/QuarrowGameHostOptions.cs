using Quarrow.Engine.Audio;

namespace Quarrow.Game.App;

/// <summary>What a host hands the game at start: the random seed (null: from the clock) and the sound output (null: silence).</summary>
public sealed record QuarrowGameHostOptions(uint? Seed = null, ISoundOutput? Sound = null);
