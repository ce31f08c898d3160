using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// What the stage list's banner slot and the gold shop's bonus show, read as a screen opens. A launch registers one
/// over the banner and promotion managers; a run without it shows no banner and no bonus.
/// </summary>
public sealed class MenuBanners
{
    /// <summary>The current promotion banner, or null: the banner slot stays empty.</summary>
    public Func<StageListBanner?> Promotion { get; init; } = static () => null;

    /// <summary>The maker's own banners; one of them is shown in the slot when there are any.</summary>
    public Func<IReadOnlyList<StageListBanner>> House { get; init; } = static () => [];

    /// <summary>The promotion's gold bonus in percent; 0 hides the badge.</summary>
    public Func<int> GoldBonusPercent { get; init; } = static () => 0;
}
