/*
 * Returns the label itself, typed as its base Node, so a call chain can go on without a cast;
 * nothing is copied.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

internal static class NodeOf
{
    public static Node Node(this TextNode text) => text;
}
