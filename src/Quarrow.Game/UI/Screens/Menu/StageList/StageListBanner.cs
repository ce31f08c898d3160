using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>A house banner for the stage list: its picture (a sprite name) and the address it opens.</summary>
public sealed record StageListBanner(string Picture, string Link);
