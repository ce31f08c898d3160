using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Widgets;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Analytics;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>
/// A scrolling page of paragraphs (the agreements). The page is a list whose cells are the paragraphs, so only
/// what is in view is laid out; a paragraph's height is estimated from its length and the text size.
/// </summary>
public sealed class UIScrollingText : IListViewDataSource
{
    private static TermsTheme Theme => UITheme.Default.Menu.Terms;

    private readonly float _textSize;
    private readonly float _width;
    private string[] _paragraphs = [];

    private UIScrollingText(RecyclingListView list, float textSize, float width)
    {
        List = list;
        _textSize = textSize;
        _width = width;
    }

    public RecyclingListView List { get; }

    public string Key { get; private set; } = "";

    /// <summary>The frame around a page of <paramref name="size"/>.</summary>
    public static Vector2 FrameOf(Vector2 size) => size + new Vector2(Theme.FrameRim * 2f);

    /// <summary>A page at <paramref name="at"/> of <paramref name="size"/>; the list clips the lines that scroll out of it.</summary>
    public static UIScrollingText Create(Node parent, string name, Vector2 at, Vector2 size, float textSize)
    {
        var t = Theme;
        var node = parent.AddChild(new Node(name) { LocalPosition = at });
        var frame = FrameOf(size);
        node.AddChild(new NineSliceNode("Frame", "shape/roundrect") { Size = frame, Border = new Vector4(t.FrameCorner), Color = UIStyle.Locked with { A = t.FrameAlpha } });
        // A notch moves the page by a few lines, however long its paragraphs are.
        var list = node.AddBehaviour(new RecyclingListView(size) { Snapping = false, WheelDistance = textSize * t.LineHeight * t.WheelLines });
        var text = new UIScrollingText(list, textSize, size.X - t.LineInset);
        list.DataSource = text;
        return text;
    }

    /// <summary>Shows the text of <paramref name="key"/> in the player's language from its top.</summary>
    public void Show(string key)
    {
        Key = key;
        _paragraphs = List.Node.Resolve<Localization>().GetLocalizeText(key).Split(["\\n", "\n"], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        List.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingListView list) => _paragraphs.Length;

    public float GetCellViewSize(RecyclingListView list, int dataIndex)
    {
        // Wide scripts take about one em per character; Latin letters a third of one (measured 0.27 in the
        // page's font, with room for the waste of wrapping at word ends).
        var ems = 0f;
        foreach (var c in _paragraphs[dataIndex])
        {
            ems += c >= Theme.WideScriptsFrom ? 1f : Theme.LatinEms;
        }

        var lines = MathF.Max(1f, MathF.Ceiling(ems * _textSize / _width));
        return (lines * _textSize * Theme.LineHeight) + Theme.ParagraphGap;
    }

    public IRecyclableCell GetCellView(RecyclingListView list, int dataIndex)
    {
        if (list.GetReusableCell() is not ParagraphCell cell)
        {
            var node = list.Content.AddChild(new Node("Paragraph"));
            var text = node.AddChild(new TextNode("Text", "") { Style = new TextStyle(GameFonts.Regular, _textSize, UIStyle.Ink), MaxWidth = _width, Align = TextAlign.Left, LocalPosition = Place.In(_width * Vector2.UnitX, Anchor.Left, Vector2.Zero) });
            text.FollowLanguageFont();
            cell = node.AddBehaviour(new ParagraphCell(text));

            // Made after the dialog was put on its layer: draw on the layer of the list.
            UIStyle.SetSortingLayer(node, list.Node.SortingLayer);
        }

        cell.Text.Text = _paragraphs[dataIndex];
        return cell;
    }

    private sealed class ParagraphCell(TextNode text) : Behaviour, IRecyclableCell
    {
        public TextNode Text { get; } = text;

        public int DataIndex { get; set; }
    }
}
