/*
 * Turns one brick of the world model into scene nodes. The constructor fixes what depends on the
 * brick's kind, namely shapes, sizes, base colour, the symbols on the body and whether there is a
 * label, then runs Sync once. Sync copies over what changes in play, so it has to be called again
 * for the picture to follow the brick. The parts hang under one pivot, which carries the scale
 * while the view itself carries the position. Sorting orders layer them: glows, beams and the
 * shield frame at 1, the body at 2, symbols at 3 and the label at 5.
 */
using System.Numerics;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;

namespace Quarrow.Game.World.Views;

/// <summary>
/// The drawing of one brick: a rounded body of its cells' size coloured by its points, its points label, and
/// the marks of its kind. Read from the model every frame; it never changes the model.
/// </summary>
public sealed class BrickView : Node
{
    /// <summary>
    /// Taken once from the width and once from the height, so a centred face ends 0.035 inside its
    /// cells on each side and two neighbours stand 0.07 apart.
    /// </summary>
    private const float Gap = 0.07f;
    private const float Corner = 0.11f;

    private readonly PlayfieldSkin _skin;
    private readonly Node _pivot;
    private readonly NineSliceNode _shade;
    private readonly NineSliceNode _body;
    private readonly NineSliceNode? _frame;
    private readonly TextNode? _label;
    private readonly List<SpriteNode> _marks = [];
    private readonly Color32 _baseColor;
    private readonly bool _isItemToken;
    /// <summary>
    /// Upper edge of the visible board, in the same coordinates as LocalPosition. The default of
    /// positive infinity means no brick reaches past it, so labels stay centred.
    /// </summary>
    private readonly float _visibleTop;
    /// <summary>
    /// Points last written to the label, so the text is formatted again only when they change.
    /// Starting at -1 makes the first Sync write it for a count of zero or more.
    /// </summary>
    private int _shownPoints = -1;

    public BrickView(ObjectBrick brick, PlayfieldSkin skin, float visibleTop = float.PositiveInfinity)
        : base("Brick")
    {
        Brick = brick;
        _skin = skin;
        _visibleTop = visibleTop;
        var data = brick.Block;
        var size = brick.BodySize;
        var face = size - new Vector2(Gap);
        // An item is drawn as a fixed circle of 0.5 whatever the brick's size; other bricks fill
        // their face.
        _isItemToken = data.Item != 0;
        _baseColor = BaseColor(data, skin);

        _pivot = AddChild(new Node("Pivot"));
        // As large as the body but 0.045 lower, so only a thin strip shows under the body's bottom
        // edge.
        _shade = _pivot.AddChild(new NineSliceNode("Shade", "shape/roundrect")
        {
            Size = _isItemToken ? new Vector2(0.5f) : face,
            Border = new Vector4(Corner),
            Color = skin.Shade,
            LocalPosition = new Vector2(0f, -0.045f),
        });
        if (_isItemToken)
        {
            _shade.Sprite = "shape/circle";
        }

        if (brick.IsShieldKind)
        {
            // Larger than the face by 0.05 and sorted behind the body, so just a rim of 0.025 is
            // seen on each side. Neighbouring frames still keep 0.02 of the 0.07 gap.
            _frame = _pivot.AddChild(new NineSliceNode("ShieldFrame", "shape/roundrect")
            {
                Size = face + new Vector2(0.05f),
                Border = new Vector4(Corner + 0.02f),
                Color = PlayfieldSkin.Shield,
                SortingOrder = 1,
            });
        }

        // For an item the border of 0.25 is half the circle's size.
        _body = _pivot.AddChild(new NineSliceNode("Body", _isItemToken ? "shape/circle" : "shape/roundrect")
        {
            Size = _isItemToken ? new Vector2(0.5f) : face,
            Border = new Vector4(_isItemToken ? 0.25f : Corner),
            Color = _baseColor,
            SortingOrder = 2,
        });

        AddKindMarks(brick, face);

        // Steel bricks and items show no points. An extra-ball item gets a plus label instead, and
        // the rest keep a null label, which Sync checks for.
        var showsPoints = data.Item == 0 && data.Action != BrickAction.Steel;
        if (showsPoints)
        {
            // Grows with the shorter side: half of GameGridSize gives 0.12 + 0.09 = 0.21, a full
            // GameGridSize gives 0.12 + 0.18 = 0.30, and larger bricks stay at that cap.
            var textSize = Math.Min(0.3f, 0.12f + (0.09f * Math.Min(size.X, size.Y) / Constant.GameGridSize * 2f));
            _label = _pivot.AddChild(new TextNode("Points")
            {
                Style = new TextStyle(GameFonts.Bold, textSize, Color32.White, Outline: 0.02f, OutlineColor: Color32.Black.WithAlpha(0.25f)),
                Align = TextAlign.Center,
                LocalPosition = new Vector2(0f, -0.005f),
                SortingOrder = 5,
            });
        }
        else if (brick.IsExtraBallItem)
        {
            // The number shown is the item type less 100, so type 103 passes 3. Sync leaves this
            // text alone because it rewrites points only for bricks that are not items.
            _label = _pivot.AddChild(new TextNode("Plus", NumberTexts.Plus(data.ItemTypeInt - 100))
            {
                Style = new TextStyle(GameFonts.Bold, 0.2f, Color32.White),
                Align = TextAlign.Center,
                LocalPosition = new Vector2(0f, -0.01f),
                SortingOrder = 5,
            });
        }

        // Has to come last, since Sync writes to the body, frame and label made above.
        Sync();
    }

    public ObjectBrick Brick { get; }

    /// <summary>Copies the brick's state into the nodes.</summary>
    public void Sync()
    {
        var b = Brick;
        Active = b.IsEnabled && !b.IsRemoved;
        if (!Active)
        {
            // A hidden brick's nodes keep their old values; the next Sync that finds it active
            // copies them afresh.
            return;
        }

        LocalPosition = b.Position + b.BodyOffset;
        _pivot.LocalScale = new Vector2(b.Scale * b.SpriteScale);

        // Starts from an unblended colour on each call, so the tints below do not build up from
        // frame to frame.
        var body = b.Block.IsColorize ? b.BodyColor.ToColor32() : _baseColor;
        if (b.IsShieldKind && b.IsShieldShownClosed)
        {
            body = Blend(body, PlayfieldSkin.Shield, 0.35f);
        }

        if (b.BodyWhiteBlend > 0f)
        {
            // Applied after the shield tint, so a blend of 1 gives pure white even on a closed
            // shield.
            body = Blend(body, Color32.White, b.BodyWhiteBlend);
        }

        _body.Color = body;
        if (_frame is not null)
        {
            _frame.Active = b.IsShieldShownClosed;
        }

        if (_label is not null)
        {
            if (!b.IsItem && _shownPoints != b.HealthPoint)
            {
                _shownPoints = b.HealthPoint;
                _label.Text = NumberTexts.Plain(b.HealthPoint);
            }

            // Multiplies with the pivot's scale, as the label is the pivot's child.
            _label.LocalScale = new Vector2(b.LabelScale);

            // A tall brick reaching above the board shows its points in the middle of the part that is seen.
            var halfHeight = b.BodySize.Y * 0.5f;
            var top = LocalPosition.Y + halfHeight;
            var labelY = -0.005f;
            if (top > _visibleTop && b.BodySize.Y > Constant.GameGridSizeY)
            {
                var bottom = LocalPosition.Y - halfHeight;
                // With a cell height of 1, a brick from 4 to 7 and a visible top of 6, the seen
                // part's middle is 5 and the centre 5.5, so the label moves by -0.5. With a
                // visible top of 4.6 the middle would be 4.3, but Max holds the label at 4.5, half
                // a cell above the brick's bottom.
                labelY = (Math.Max(bottom + (Constant.GameGridSizeY * 0.5f), (bottom + _visibleTop) * 0.5f)) - LocalPosition.Y;
            }

            _label.LocalPosition = new Vector2(0f, labelY);
            _label.Alpha = b.LabelAlpha;
        }

        if (b.CurrentState == ObjectBrick.State.ExtraBall || b.CurrentState == ObjectBrick.State.AbsorbExtraBall || (b.IsExtraBallItem && b.IsDestroying))
        {
            // Sync never switches the shade on again, so it stays off for the rest of this view's
            // life.
            _shade.Active = false;
        }
    }

    /// <summary>
    /// Steel is tested first and wins over any item. In the switch the named items precede the open
    /// range from ExtraBall1 up, and whatever is left takes the laser colour, so a new item kind
    /// below that range lands there too.
    /// </summary>
    private static Color32 BaseColor(BlockData data, PlayfieldSkin skin)
    {
        if (data.Action == BrickAction.Steel)
        {
            return skin.Steel;
        }

        return data.Item switch
        {
            0 => Color32.FromHex("#E8672F"),
            BrickItem.Fan => PlayfieldSkin.Fan,
            BrickItem.WarpEnter => PlayfieldSkin.WarpEnter,
            BrickItem.WarpExit => PlayfieldSkin.WarpExit,
            >= BrickItem.ExtraBall1 => PlayfieldSkin.ExtraBall,
            _ => PlayfieldSkin.Laser,
        };
    }

    /// <summary>
    /// Action, shield and item are tested independently, so one brick can carry symbols from all
    /// three. It runs only from the constructor and does not follow a later change of kind.
    /// </summary>
    private void AddKindMarks(ObjectBrick brick, Vector2 face)
    {
        var data = brick.Block;
        var white = Color32.White;
        switch (data.Action)
        {
            case BrickAction.Steel:
                // Rivets in the corners and a darker inner plate.
                Mark("shape/roundrect", new Vector2(face.X - 0.16f, face.Y - 0.16f), Vector2.Zero, 0f, _skin.SteelEdge.WithAlpha(0.55f));
                // Rivet centres lie 0.075 inside the face's edges: a face 0.93 wide puts them at
                // 0.39 either side of the middle.
                var rx = (face.X * 0.5f) - 0.075f;
                var ry = (face.Y * 0.5f) - 0.075f;
                foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    Mark("shape/circle", new Vector2(0.065f), new Vector2(sx * rx, sy * ry), 0f, _skin.SteelEdge);
                }

                break;
            case BrickAction.Anchor:
            case BrickAction.AnchorShield:
                // A heavy foot under the brick: it does not drop.
                Mark("shape/rect", new Vector2(face.X - 0.1f, 0.06f), new Vector2(0f, (-face.Y * 0.5f) + 0.05f), 0f, PlayfieldSkin.Anchor.WithAlpha(0.7f));
                // Spans 0.09 to 0.19 above the face's lower edge, just clear of the bar, which
                // ends at 0.08.
                Mark("shape/triangle", new Vector2(0.13f, 0.1f), new Vector2(0f, (-face.Y * 0.5f) + 0.14f), 180f, PlayfieldSkin.Anchor.WithAlpha(0.7f));
                break;
            // Relies on the enum order: a value placed between Bomb and DiagonalBomb gets the
            // badge, but no symbol until AddBombBadge has a case for it.
            case >= BrickAction.Bomb and <= BrickAction.DiagonalBomb:
                AddBombBadge(data.Action, face);
                break;
        }

        if (brick.IsShieldKind)
        {
            // Its radius of 0.085 leaves 0.025 to the top and right edges.
            Mark("shape/ring", new Vector2(0.17f), new Vector2((face.X * 0.5f) - 0.11f, (face.Y * 0.5f) - 0.11f), 0f, white.WithAlpha(0.9f));
        }

        switch (data.Item)
        {
            case BrickItem.Fan:
                Mark("shape/triangle", new Vector2(0.24f, 0.2f), new Vector2(0f, 0.03f), 0f, white);
                Mark("shape/rect", new Vector2(0.05f, 0.12f), new Vector2(0f, -0.12f), 0f, white);
                break;
            case BrickItem.ColumnLaser:
                // Order 1 puts the beam behind the body, so it shows only above and below the
                // circle.
                Mark("shape/rect", new Vector2(0.07f, face.Y - 0.02f), Vector2.Zero, 0f, PlayfieldSkin.LaserBeam, order: 1);
                Mark("shape/rect", new Vector2(0.06f, 0.3f), Vector2.Zero, 0f, white);
                break;
            case BrickItem.RowLaser:
                Mark("shape/rect", new Vector2(face.X - 0.02f, 0.07f), Vector2.Zero, 0f, PlayfieldSkin.LaserBeam, order: 1);
                Mark("shape/rect", new Vector2(0.3f, 0.06f), Vector2.Zero, 0f, white);
                break;
            case BrickItem.SquareLaser:
                Mark("shape/ring", new Vector2(0.3f), Vector2.Zero, 0f, white);
                break;
            case BrickItem.PlusLaser:
                Mark("shape/rect", new Vector2(0.3f, 0.06f), Vector2.Zero, 0f, white);
                Mark("shape/rect", new Vector2(0.06f, 0.3f), Vector2.Zero, 0f, white);
                break;
            case BrickItem.DiagonalLaser:
                Mark("shape/rect", new Vector2(0.32f, 0.06f), Vector2.Zero, 45f, white);
                Mark("shape/rect", new Vector2(0.32f, 0.06f), Vector2.Zero, -45f, white);
                break;
            case BrickItem.WarpEnter:
                Mark("shape/glow", new Vector2(0.8f), Vector2.Zero, 0f, PlayfieldSkin.WarpEnter.WithAlpha(0.45f), order: 1);
                Mark("shape/ring", new Vector2(0.34f), Vector2.Zero, 0f, white);
                Mark("shape/circle", new Vector2(0.14f), Vector2.Zero, 0f, Color32.FromHex("#2A1B4D"));
                break;
            case BrickItem.WarpExit:
                Mark("shape/glow", new Vector2(0.8f), Vector2.Zero, 0f, PlayfieldSkin.WarpExit.WithAlpha(0.45f), order: 1);
                Mark("shape/ring", new Vector2(0.34f), Vector2.Zero, 0f, white);
                Mark("shape/circle", new Vector2(0.12f), Vector2.Zero, 0f, white);
                break;
            case >= BrickItem.ExtraBall1 and <= BrickItem.ExtraBall5:
                Mark("shape/glow", new Vector2(0.75f), Vector2.Zero, 0f, PlayfieldSkin.ExtraBall.WithAlpha(0.4f), order: 1);
                Mark("shape/ring", new Vector2(0.46f), Vector2.Zero, 0f, white.WithAlpha(0.85f));
                break;
        }

        if (data.Item is BrickItem.SquareLaser or BrickItem.PlusLaser or BrickItem.DiagonalLaser
            or BrickItem.ColumnLaser or BrickItem.RowLaser)
        {
            // The 0.8 glow lies behind the 0.5 body, leaving a halo about 0.15 wide.
            Mark("shape/glow", new Vector2(0.8f), Vector2.Zero, 0f, PlayfieldSkin.Laser.WithAlpha(0.45f), order: 1);
        }

        if (data.Item == BrickItem.Fan)
        {
            Mark("shape/glow", new Vector2(0.8f), Vector2.Zero, 0f, PlayfieldSkin.Fan.WithAlpha(0.4f), order: 1);
        }
    }

    /// <summary>
    /// Draws a disc in the upper right corner, a symbol for the blast's shape and a white ring, all
    /// on one centre. That centre is 0.12 from both edges, so the ring, with its radius of 0.11,
    /// stays 0.01 inside the face.
    /// </summary>
    private void AddBombBadge(BrickAction action, Vector2 face)
    {
        var at = new Vector2((face.X * 0.5f) - 0.12f, (face.Y * 0.5f) - 0.12f);
        Mark("shape/circle", new Vector2(0.2f), at, 0f, PlayfieldSkin.BombMark);
        var c = PlayfieldSkin.Blast;
        switch (action)
        {
            case BrickAction.Bomb:
                Mark("shape/circle", new Vector2(0.08f), at, 0f, c);
                break;
            case BrickAction.ColumnBomb:
                Mark("shape/rect", new Vector2(0.04f, 0.14f), at, 0f, c);
                break;
            case BrickAction.RowBomb:
                Mark("shape/rect", new Vector2(0.14f, 0.04f), at, 0f, c);
                break;
            case BrickAction.PlusBomb:
                Mark("shape/rect", new Vector2(0.14f, 0.04f), at, 0f, c);
                Mark("shape/rect", new Vector2(0.04f, 0.14f), at, 0f, c);
                break;
            case BrickAction.DiagonalBomb:
                Mark("shape/rect", new Vector2(0.15f, 0.04f), at, 45f, c);
                Mark("shape/rect", new Vector2(0.15f, 0.04f), at, -45f, c);
                break;
        }

        // A bomb's body gets a dark rim so it reads apart from a plain brick of the same colour.
        Mark("shape/ring", new Vector2(0.22f), at, 0f, Color32.White.WithAlpha(0.8f));
    }

    /// <summary>
    /// Positions count from the pivot's centre and rotation is in degrees. The default order 3 lies
    /// over the body and under the label; pass 1 to go behind the body.
    /// </summary>
    private void Mark(string sprite, Vector2 size, Vector2 at, float rotation, Color32 color, int order = 3)
    {
        var node = _pivot.AddChild(new SpriteNode("Mark", sprite)
        {
            Size = size,
            LocalPosition = at,
            LocalRotation = rotation,
            Color = color,
            SortingOrder = order,
        });
        _marks.Add(node);
    }

    internal static Color32 Blend(Color32 a, Color32 b, float t)
    {
        // Keeps each channel between its two inputs, so the byte casts cannot overflow. The casts
        // drop fractions: 10 and 15 at 0.5 give 12.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }
}
