using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.Services.Ads;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>How the desktop's stand-in video behaves (launch setting QUARROW_ADS).</summary>
public enum StandInVideoBehaviour
{
    /// <summary>A video is always ready and pays its reward when watched to the end.</summary>
    AlwaysReady,

    /// <summary>No video ever loads.</summary>
    NeverReady,

    /// <summary>A video loads but cannot be shown.</summary>
    Fails,

    /// <summary>The video stops after a moment, without its reward.</summary>
    CutShort,
}

/// <summary>
/// There is no ad network on the desktop: this stand-in "plays" a video as a full-window panel with a countdown.
/// Watched to the end it pays the reward; Skip closes it without one.
/// </summary>
public sealed class StandInVideoNetwork : IRewardedVideoNetwork
{
    public const string EnvironmentVariable = "QUARROW_ADS";

    /// <summary>How long a video plays, and when a cut-short one stops.</summary>
    public static float VideoSeconds => UITheme.Default.Game.Video.Seconds;

    public static float CutShortSeconds => UITheme.Default.Game.Video.CutShortSeconds;

    /// <param name="scene">The run's scene, which the panel covers; null: videos fail to show.</param>
    public StandInVideoNetwork(StandInVideoBehaviour behaviour, Scene? scene)
    {
        Behaviour = behaviour;
        _scene = scene;
    }

    private readonly Scene? _scene;

    public StandInVideoBehaviour Behaviour { get; set; }

    /// <summary>The panel on screen, while a video plays.</summary>
    public StandInVideoPanel? Showing { get; private set; }

    /// <summary>The launch setting: "ready" (default), "never", "fail" or "cut"; anything else is reported and ignored.</summary>
    public static StandInVideoNetwork FromEnvironment(Scene scene)
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        var behaviour = Parse(text);
        if (behaviour is null)
        {
            Log.Warning($"{EnvironmentVariable}=\"{text}\" is not one of ready, never, fail, cut; videos are always ready");
        }

        return new StandInVideoNetwork(behaviour ?? StandInVideoBehaviour.AlwaysReady, scene);
    }

    public static StandInVideoBehaviour? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "ready" => StandInVideoBehaviour.AlwaysReady,
        "never" => StandInVideoBehaviour.NeverReady,
        "fail" or "fails" => StandInVideoBehaviour.Fails,
        "cut" or "cutshort" => StandInVideoBehaviour.CutShort,
        _ => null,
    };

    public void Load(Action<bool> done) => done(Behaviour != StandInVideoBehaviour.NeverReady);

    public void Show(IRewardedVideoEvents events)
    {
        if (Behaviour == StandInVideoBehaviour.Fails || _scene is null)
        {
            events.OnVideoFailedToShow();
            return;
        }

        var panel = StandInVideoPanel.Create(_scene, Behaviour == StandInVideoBehaviour.CutShort ? CutShortSeconds : null, events);
        Showing = panel;
        panel.Node.Destroyed += _ =>
        {
            if (ReferenceEquals(Showing, panel))
            {
                Showing = null;
            }
        };
        events.OnVideoOpened();
    }
}

/// <summary>The stand-in video: it covers the window, counts down and closes itself; Skip gives up the reward.</summary>
public sealed class StandInVideoPanel : Behaviour
{
    public const int SortingLayer = 30;

    private IRewardedVideoEvents _events = null!;
    private float? _cutAt;
    private float _elapsed;
    private bool _done;
    private TextNode _count = null!;
    private FillBar _bar = null!;

    public UIButton SkipButton { get; private set; } = null!;

    public float Remaining => Math.Max(0f, StandInVideoNetwork.VideoSeconds - _elapsed);

    public static StandInVideoPanel Create(Node parent, float? cutShortAfter, IRewardedVideoEvents events)
    {
        var node = parent.AddChild(new Node("StandInVideoPanel"));
        var texts = node.Resolve<Localization>();
        var theme = UITheme.Default;
        var look = theme.Game.Video;
        var colors = theme.Colors;
        var shade = node.AddChild(new NineSliceNode("Backdrop", "shape/rect") { Size = look.Backdrop, Color = look.BackdropColor });
        shade.AddBehaviour(new HitArea(shade.Size));

        // Down the middle of the window: the icon, the title, the count and its bar; Skip at the top right.
        node.AddChild(new SpriteNode("Icon", GameSprites.Video) { Size = new Vector2(look.Icon), LocalPosition = Vector2.UnitY * look.IconRise, Color = Color32.White });
        node.AddChild(new TextNode("Title", GameText.Get(texts, "UI_WATCH_VIDEO")) { Style = new TextStyle(GameFonts.Display, look.TitleSize, Color32.White), LocalPosition = Vector2.UnitY * look.TitleRise, MaxWidth = look.TitleWidth });
        var panel = node.AddBehaviour(new StandInVideoPanel { _events = events, _cutAt = cutShortAfter });
        panel._count = node.AddChild(new TextNode("Count") { Style = new TextStyle(GameFonts.Display, look.CountSize, colors.Sun), LocalPosition = Vector2.UnitY * -look.CountDrop });
        panel._bar = new FillBar(node, "Track", "Fill", GameSprites.Bar, look.Bar, Vector2.UnitY * -look.BarDrop, colors.Deep, colors.Accent);
        var skip = Place.In(theme.Sizes.Canvas, Anchor.TopRight, look.SkipButton, Insets.FromTopRight(look.SkipInset.X, look.SkipInset.Y));
        panel.SkipButton = GameButton.Create(node, "SkipBtn", GameText.Get(texts, "UI_CLOSE"), null, skip, look.SkipButton, colors.Slate, panel.Skip, look.SkipTextSize);
        UIStyle.SetSortingLayer(node, SortingLayer);
        panel.Refresh();
        return panel;
    }

    /// <summary>Closes the video early: no reward.</summary>
    public void Skip() => Finish(earned: false);

    protected override void Update()
    {
        if (_done)
        {
            return;
        }

        _elapsed += Node.Clock.UnscaledDeltaTime;
        if (_cutAt is { } cut && _elapsed >= cut)
        {
            Finish(earned: false);
            return;
        }

        if (_elapsed >= StandInVideoNetwork.VideoSeconds)
        {
            Finish(earned: true);
            return;
        }

        Refresh();
    }

    private void Refresh()
    {
        _count.Text = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
        _bar.Show(_elapsed / StandInVideoNetwork.VideoSeconds);
    }

    private void Finish(bool earned)
    {
        if (_done)
        {
            return;
        }

        _done = true;
        if (earned)
        {
            _events.OnVideoEarnedReward();
        }

        Node.Destroy();
        _events.OnVideoClosed();
    }
}
