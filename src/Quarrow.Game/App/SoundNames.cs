namespace Quarrow.Game.App;

/// <summary>
/// The file name of every sound effect, indexed by effect id (the <c>AudEffID_*</c> numbers). The names are
/// the <c>AudioPath</c> entries of the shipped sound table without their "Sound/" folder; the desktop plays
/// "assets/sounds/NAME.wav".
/// </summary>
public static class SoundNames
{
    private static readonly string[] _names =
    [
        "ui_default", "ui_cancel", "brick_drop_down", "brick_hit", "item_laser", "block_warning", "block_bomb",
        "ui_game_fail", "ui_game_success", "ui_reward_get", "item_ball_plus", "game_item_all_block_hp_half",
        "brick_destroy", "brick_iron", "ui_result_get_star", "gather_balls", "blank", "ui_game_get_star_short",
        "user_reward_get", "ui_buy", "title_ci", "undo_anim_clock", "item_iron_block",
    ];

    /// <summary>Every effect's name, by effect id.</summary>
    public static IReadOnlyList<string> All => _names;

    /// <summary>The name of effect <paramref name="effectId"/>, or null for an id no effect has.</summary>
    public static string? Of(int effectId) => (uint)effectId < (uint)_names.Length ? _names[effectId] : null;
}
