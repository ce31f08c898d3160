using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens.Game;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;
using System.Collections.Frozen;

namespace Quarrow.Game.UI.Screens;

/// <summary>The video offer of the gold tab.</summary>
public sealed record UIShopGoldPopupAsset(TextNode RewardText, UIButton BuyBtn, TextNode? BonusMarkText, Node? BonusMarkRoot);
