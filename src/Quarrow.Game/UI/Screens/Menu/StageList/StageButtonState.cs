/*
 * Stage button states, picked by comparing the stage's index with the cleared count.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

public enum StageButtonState
{
    None,
    Locked,
    /// <summary>
    /// With 3 cleared, index 3.
    /// </summary>
    Current,
    Cleared,
}
