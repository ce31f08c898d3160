using Quarrow.Engine.Scenes;
using Quarrow.Game.Tests.App;
using Quarrow.Game.Tests.GameScreen;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// Every label of every screen and popup, shown or not yet, is drawn at least at the theme's smallest size
/// (20 canvas pixels; 11 on a 900 × 700 window), counting the scale of the nodes above it.
/// </summary>
public sealed class TextSizeTests
{
    private static float Scale(Node node)
    {
        var scale = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            scale *= Math.Abs(n.LocalScale.Y);
        }

        return scale;
    }

    private static IEnumerable<Node> All(Node root) => root.Children.SelectMany(All).Prepend(root);

    private static string Path(Node node) => node.Parent is null ? node.Name : Path(node.Parent) + "/" + node.Name;

    /// <summary>Labels drawn smaller than the smallest size, by path and size; empty labels draw nothing.</summary>
    private static List<string> TooSmall(Node root) =>
        [.. All(root).OfType<TextNode>()
            .Where(t => t.Style.Size * Scale(t) < UITheme.Default.Text.MinimumSize - 1e-4f)
            .Select(t => $"{Path(t)} {t.Style.Size * Scale(t):0.###}")];

    [Fact]
    public void NoLabelOfTheMainSceneIsSmallerThanTheSmallestSize()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var small = TooSmall(app.Host.Scene);
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    /// <summary>The cloud save and load popup, the transfer code and the keypad are made on the first cloud press, not at the start.</summary>
    [Fact]
    public void NoLabelOfTheCloudPanelsIsSmallerThanTheSmallestSize()
    {
        var problems = CloudPanelStates.Check(TooSmall);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The editor's board, its player's stages and its file chooser make their rows as they fill.</summary>
    [Fact]
    public void NoLabelOfTheStageEditorIsSmallerThanTheSmallestSize()
    {
        var small = EditorStates.Check(TooSmall);
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoLabelOfTheGameScreenIsSmallerThanTheSmallestSize(bool endless)
    {
        using var h = new GameScreenHarness(endless: endless);
        var small = TooSmall(h.Headless.Scene);
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Theory]
    [MemberData(nameof(MenuPopups.Names), MemberType = typeof(MenuPopups))]
    public void NoLabelOfAnOpenMenuPopupIsSmallerThanTheSmallestSize(string popup)
    {
        // Open, a popup shows what it fills in then: the days' amounts, the pages' paragraphs, the languages' names.
        using var app = MenuPopups.Open(popup);
        var small = TooSmall(app.Host.Scene);
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
