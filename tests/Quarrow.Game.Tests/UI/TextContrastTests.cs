using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Tests.App;
using Quarrow.Game.Tests.GameScreen;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// Every button's label reads against its plate: a contrast of at least 4.5 : 1, or 3 : 1 for labels of 24 canvas
/// pixels and larger (the relative luminance of sRGB colours, as web text is measured).
/// </summary>
public sealed class TextContrastTests
{
    private static double Luminance(Color32 c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    public static double Contrast(Color32 a, Color32 b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#FFFFFF", "#767676", 4.54)]
    public void ContrastIsMeasuredAsForWebText(string a, string b, double ratio) =>
        Assert.Equal(ratio, Contrast(Color32.FromHex(a), Color32.FromHex(b)), 2);

    private static IEnumerable<Node> All(Node root) => root.Children.SelectMany(All).Prepend(root);

    private static string Path(Node node) => node.Parent is null ? node.Name : Path(node.Parent) + "/" + node.Name;

    private static List<string> Unreadable(Node root)
    {
        var bad = new List<string>();
        foreach (var button in All(root).SelectMany(n => n.Behaviours.OfType<UIButton>()))
        {
            var label = button.Label;
            if ((string.IsNullOrWhiteSpace(label.Text) && label.GetBehaviour<LocalizedText>() is null) || button.Color.A < 200 || !button.Interactable)
            {
                continue;
            }

            var need = label.Style.Size >= 0.24f ? 3.0 : 4.5;
            var ratio = Contrast(label.Style.Color, button.Color);
            if (ratio < need)
            {
                bad.Add($"{Path(button.Node)} {ratio:0.00}:1 ({label.Style.Color} on {button.Color})");
            }
        }

        return bad;
    }

    [Fact]
    public void EveryButtonOfTheMainSceneReadsAgainstItsPlate()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var bad = Unreadable(app.Host.Scene);
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>The cloud save and load popup, the transfer code and the keypad are made on the first cloud press, not at the start.</summary>
    [Fact]
    public void EveryButtonOfTheCloudPanelsReadsAgainstItsPlate()
    {
        var problems = CloudPanelStates.Check(Unreadable);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The editor's player's stages and file chooser make their rows as they fill; a chosen kind's plate turns gold.</summary>
    [Fact]
    public void EveryButtonOfTheStageEditorReadsAgainstItsPlate()
    {
        var bad = EditorStates.Check(Unreadable);
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryButtonOfTheGameScreenReadsAgainstItsPlate(bool endless)
    {
        using var h = new GameScreenHarness(endless: endless);
        var bad = Unreadable(h.Headless.Scene);
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [MemberData(nameof(MenuPopups.Names), MemberType = typeof(MenuPopups))]
    public void EveryButtonOfAnOpenMenuPopupReadsAgainstItsPlate(string popup)
    {
        // Open, a popup's buttons take the colours of the moment: the current language, the gift to take.
        using var app = MenuPopups.Open(popup);
        var bad = Unreadable(app.Host.Scene);
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
