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

/// <summary>One tab of the shop: its button, its title and its content.</summary>
public sealed record UIShopPopupTabAsset(UIButton Toggle, TextNode Label, Node PanelAnimator);
