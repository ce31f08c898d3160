using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>The first-stage tutorial's dimmed cover, with a spotlight on the firing area and one on its button.</summary>
public sealed class TutorialMask
{
    public MaskOverlayNode Overlay { get; private set; } = null!;

    /// <summary>Where the spotlight over the board is (world units).</summary>
    public Vector2 Hole
    {
        get => Overlay.Holes.Count > 0 ? Overlay.Holes[0].Center : default;
        set
        {
            Overlay.ClearHoles();
            Overlay.AddHole(value, UITheme.Default.Game.IntroHelp.Hole, "shape/circle");
        }
    }

    public static TutorialMask Create(Node parent)
    {
        var overlay = parent.AddChild(new MaskOverlayNode("TutorialMask", "tutorial") { Color = UITheme.Default.Game.IntroHelp.Cover });
        return new TutorialMask { Overlay = overlay };
    }
}
