using Quarrow.Game.UI.Framework;
using Quarrow.Game.Data;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.App;

/// <summary>
/// The title picture shown while the game starts: the name on the Day background, a few numbered
/// bricks above it, and a ball aiming at them along a dotted guide below. Drawn from scene nodes only,
/// so the headless host shows exactly what the window shows.
/// </summary>
public sealed class TitleScreen : Node
{
    public const string GameName = "Quarrow";
    /// <summary>The text key of the line under the name, shown once the texts and the player's language are in.</summary>
    public const string SubtitleKey = "UI_TAGLINE";

    public static readonly Color32 DayBackground = Color32.FromHex("#ECE5D1");
    public static readonly Color32 NightBackground = Color32.FromHex("#1F2427");

    /// <summary>The warm near-black of the name.</summary>
    public static readonly Color32 Ink = Color32.FromHex("#3A2C25");

    private static readonly Color32 _muted = Color32.FromHex("#8A7766");
    private static readonly Color32 _terracotta = Color32.FromHex("#E07A5F");
    private static readonly Color32 _sand = Color32.FromHex("#F2B86B");
    private static readonly Color32 _sage = Color32.FromHex("#7FAF95");
    private static readonly Color32 _slate = Color32.FromHex("#3D405B");
    private static readonly Color32 _plum = Color32.FromHex("#9C6B8E");

    private const float Cell = 0.86f;
    private const float BrickSize = 0.78f;

    private readonly SpriteNode _ball;
    private readonly SpriteNode _ballGlow;
    private readonly Vector2 _ballHome = new(0.35f, -3.9f);

    public TitleScreen()
        : base("TitleScreen")
    {
        // Bricks of a board in mid-game: rows across the top, points on their faces.
        AddBrick(-2, 5, _slate, "14");
        AddBrick(-1, 5, _terracotta, "9");
        AddBrick(1, 5, _sage, "21");
        AddBrick(2, 5, _sand, "6");
        AddBrick(-3, 4, _sand, "3");
        AddBrick(0, 4, _plum, "17");
        AddBrick(3, 4, _terracotta, "11");
        AddBrick(-1, 3, _sage, "5");
        AddBrick(2, 3, _slate, "8");

        // Balls in flight between the bricks and the name.
        AddBall(new Vector2(-1.55f, 2.05f), 0.2f, _slate, 0.9f);
        AddBall(new Vector2(1.05f, 1.72f), 0.16f, _slate, 0.55f);
        AddBall(new Vector2(-0.2f, 2.5f), 0.12f, _slate, 0.35f);

        var name = AddChild(new TextNode("Name", GameName)
        {
            Style = new TextStyle(GameFonts.Display, 1.55f, Ink, ShadowOffset: new Vector2(0f, -0.07f), ShadowColor: Ink.WithAlpha(0.14f)),
            Align = TextAlign.Center,
            LocalPosition = new Vector2(0f, 0.45f),
            SortingOrder = 10,
        });
        SubtitleLabel = AddChild(new TextNode("Subtitle")
        {
            Style = new TextStyle(GameFonts.Regular, 0.36f, _muted),
            Align = TextAlign.Center,
            LocalPosition = new Vector2(0f, -0.55f),
            SortingOrder = 10,
        });

        // A short rule under the subtitle, in the bricks' colours.
        AddRule(new Vector2(-0.9f, -1.05f), _terracotta);
        AddRule(new Vector2(0f, -1.05f), _sand);
        AddRule(new Vector2(0.9f, -1.05f), _sage);

        // The shot being aimed: a dotted guide from the ball up towards the bricks.
        var guide = AddChild(new LineNode("Guide") { Width = 0.09f, Color = _slate.WithAlpha(0.5f), DashLength = 0.09f, GapLength = 0.15f, SortingOrder = 1 });
        guide.SetPoints([_ballHome + new Vector2(-0.12f, 0.35f), new Vector2(-2.2f, -1.6f) + new Vector2(0.55f, 0.25f)]);
        AddChild(new LineNode("Floor") { Width = 0.035f, Color = Ink.WithAlpha(0.18f), SortingOrder = 1 })
            .SetPoints([new Vector2(-3.1f, -4.15f), new Vector2(3.1f, -4.15f)]);

        _ballGlow = AddChild(new SpriteNode("BallGlow", "shape/glow") { Size = new Vector2(1.1f), Color = _slate.WithAlpha(0.22f), LocalPosition = _ballHome, SortingOrder = 2 });
        _ball = AddChild(new SpriteNode("Ball", "shape/circle") { Size = new Vector2(0.3f), Color = _slate, LocalPosition = _ballHome, SortingOrder = 3 });

        AddChild(new TextNode("BallCount", "×24")
        {
            Style = new TextStyle(GameFonts.Bold, 0.28f, _slate.WithAlpha(0.8f)),
            Align = TextAlign.Left,
            LocalPosition = _ballHome + new Vector2(0.3f, 0f),
            SortingOrder = 3,
        });

        NameLabel = name;
    }

    public TextNode NameLabel { get; }

    public TextNode SubtitleLabel { get; }

    /// <summary>The line under the name, in the player's language (the texts are in once the tables and the player's data are).</summary>
    public void ShowSubtitle() => SubtitleLabel.Localize(SubtitleKey);

    protected override void OnUpdate()
    {
        // The waiting ball breathes, on real time so a paused game clock does not freeze the title.
        var t = (float)Clock.UnscaledTime;
        var pulse = 1f + (0.06f * MathF.Sin(t * 3.2f));
        _ball.LocalScale = new Vector2(pulse);
        _ballGlow.LocalScale = new Vector2(1.9f - pulse);
    }

    private void AddBrick(int column, int row, Color32 color, string points)
    {
        var at = new Vector2(column * Cell, (row * Cell) - 0.2f);
        var brick = AddChild(new NineSliceNode($"Brick{column}_{row}", "shape/roundrect")
        {
            Size = new Vector2(BrickSize),
            Border = new Vector4(0.16f),
            Color = color,
            LocalPosition = at,
        });
        AddChild(new NineSliceNode($"BrickShade{column}_{row}", "shape/roundrect")
        {
            Size = new Vector2(BrickSize),
            Border = new Vector4(0.16f),
            Color = Ink.WithAlpha(0.12f),
            LocalPosition = at + new Vector2(0f, -0.06f),
            SortingOrder = -1,
        });
        // Labels sort above every brick, so the bricks draw as one batch and the labels as another.
        brick.AddChild(new TextNode("Points", points)
        {
            Style = new TextStyle(GameFonts.Bold, 0.34f, Color32.White),
            Align = TextAlign.Center,
            SortingOrder = 5,
        });
    }

    private void AddBall(Vector2 at, float size, Color32 color, float alpha) =>
        AddChild(new SpriteNode("FlyingBall", "shape/circle") { Size = new Vector2(size), Color = color.WithAlpha(alpha), LocalPosition = at, SortingOrder = 3 });

    private void AddRule(Vector2 at, Color32 color) =>
        AddChild(new NineSliceNode("Rule", "shape/circle") { Size = new Vector2(0.7f, 0.1f), Border = new Vector4(0.05f), Color = color, LocalPosition = at });
}
