/*
 * Tests how text nodes get their words, font and style from the Localization service of the run
 * they belong to. TextTable swaps that service's three sources for an in-memory table, a settable
 * language and a set of fonts, and puts the former ones back when disposed. A test sets up an
 * AppHarness, lays the table over it, creates labels with Localize or LocalizeFormat, and then
 * changes the language. Setting the language announces nothing, so LocalizeChanged has to be
 * called before labels redraw.
 */
using Quarrow.Engine;
using Quarrow.Engine.Headless;
using Quarrow.Game.App;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Data;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

/// <summary>A small text table and a switchable language in place of the shipped ones.</summary>
internal sealed class TextTable : IDisposable
{
    private readonly Dictionary<string, LocalizationData> _records = new(StringComparer.Ordinal);
    private readonly Localization _texts;
    /// <summary>
    /// Holds the three sources as they were before the constructor replaced them, for Dispose to
    /// restore.
    /// </summary>
    private readonly (Func<GameLanguage>, Func<string, LocalizationData?>, Func<GameLanguage, LanguageFontMaterials?>) _shipped;

    /// <summary>Puts the table in place of the sources of <paramref name="app"/>'s run.</summary>
    public TextTable(AppHarness app)
    {
        // The service belongs to this one run, so another host alive at the same time keeps its
        // own sources.
        _texts = app.Host.Loop.Services.Get<Localization>();
        _shipped = (_texts.LanguageSource, _texts.TableSource, _texts.FontSource);
        // An unknown key yields null instead of throwing, which is how the missing key case
        // reaches the service.
        _texts.TableSource = key => _records.GetValueOrDefault(key);
        // Reads the property at each call, so a later change of Language is seen without
        // installing the source again.
        _texts.LanguageSource = () => Language;
        _texts.FontSource = language => Fonts.GetValueOrDefault(language);
    }

    public Localization Texts => _texts;

    public GameLanguage Language { get; set; } = GameLanguage.English;

    public Dictionary<GameLanguage, LanguageFontMaterials> Fonts { get; } = [];

    /// <summary>
    /// Adding a key again replaces its record, while naming a language twice in one call throws in
    /// ToDictionary. Returns the table so that calls can be chained.
    /// </summary>
    public TextTable Add(string key, params (GameLanguage Language, string? Text)[] texts)
    {
        _records[key] = new LocalizationData { Key = key, Text = texts.ToDictionary(t => t.Language, t => t.Text) };
        return this;
    }

    public void Dispose() => (_texts.LanguageSource, _texts.TableSource, _texts.FontSource) = _shipped;
}

public sealed class LocalizationTests
{
    private const GameLanguage En = GameLanguage.English;
    private const GameLanguage Ja = GameLanguage.Japanese;
    private const GameLanguage Fr = GameLanguage.French;
    private const GameLanguage Th = GameLanguage.Thai;

    /// <summary>
    /// The gaps are part of the data: Thai and French have an empty text in one record each,
    /// Japanese has a null one, and Korean has none anywhere. Filling them in would take away the
    /// cases that test the fallbacks. Callers dispose the table before its harness, which declaring
    /// it second with using takes care of.
    /// </summary>
    private static TextTable Table(AppHarness app) => new TextTable(app)
        .Add("UI_RETRY", (En, "Retry"), (Ja, "リトライ"), (Fr, "Réessayer"), (Th, ""))
        .Add("COMMON_23", (En, "Day {0}"), (Ja, "{0}日目"), (Fr, ""), (Th, "วันที่ {0}"))
        .Add("BROKEN", (En, "Oops {1}"), (Ja, "おっと"))
        .Add("NULLS", (En, "Only English"), (Ja, null));

    public static TheoryData<string, GameLanguage, object?[]?, string, bool> Cases => new()
    {
        // key, language, arguments, shown text, error logged
        { "UI_RETRY", Ja, null, "リトライ", false },
        { "UI_RETRY", Th, null, "Retry", false },            // empty entry: the English one
        { "COMMON_23", Ja, [3], "3日目", false },
        { "COMMON_23", Fr, [3], "", false },                 // with arguments an empty entry stays empty
        { "COMMON_23", Th, [12], "วันที่ 12", false },
        { "UI_RETRY", GameLanguage.Korean, null, "", true }, // no entry for the language at all
        { "NULLS", Ja, null, "", true },
        { "NO_SUCH_KEY", En, null, "", true },
        { "BROKEN", En, [1], "", true },                     // placeholder beyond the arguments
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ATextShowsItsEntryWithTheFallbacks(string key, GameLanguage language, object?[]? args, string expected, bool logsError)
    {
        using var app = new AppHarness(start: false);
        using var table = Table(app);
        table.Language = language;
        var label = app.Host.Scene.AddChild(new TextNode("Label", "before"));
        var errors = 0;
        // Counts errors alone; other log levels do not matter to the test.
        void Count(LogLevel level, string _)
        {
            if (level == LogLevel.Error)
            {
                errors++;
            }
        }

        Log.Written += Count;
        try
        {
            // Null arguments choose the plain path, where an empty entry falls back to English;
            // with arguments the empty entry is shown as it is.
            if (args is null)
            {
                label.Localize(key);
            }
            else
            {
                label.LocalizeFormat(key, args);
            }
        }
        finally
        {
            // Log.Written outlives this test, so the handler must come off even when a call
            // throws, or it would go on counting for other tests.
            Log.Written -= Count;
        }

        Assert.Equal(expected, label.Text);
        Assert.Equal(logsError, errors > 0);
        // The service must give the same string when asked directly as the label shows. Compose is
        // told the language, while Format uses the table's current one. Errors logged here are not
        // counted, as the handler is already off.
        Assert.Equal(expected, args is null ? table.Texts.Compose(key, language, null) : table.Texts.Format(key, args));
    }

    [Fact]
    public void ALanguageChangeRedrawsShownTextsAtOnceAndHiddenOnesWhenShown()
    {
        using var app = new AppHarness(start: false);
        using var table = Table(app);
        var screen = app.Host.Scene.AddChild(new Node("Screen"));
        var hiddenParent = app.Host.Scene.AddChild(new Node("Hidden") { Active = false });
        var shown = screen.AddChild(new TextNode("A")).Localize("UI_RETRY");
        var formatted = screen.AddChild(new TextNode("B")).LocalizeFormat("COMMON_23", 5);
        var hidden = hiddenParent.AddChild(new TextNode("C")).Localize("UI_RETRY");
        var forced = screen.AddChild(new TextNode("D")).Localize("UI_RETRY");
        forced.IsForceLanguage = true;
        forced.ForceLanguage = Fr;
        // The forced language is set after Localize has already written the text, so Apply is
        // needed to write it again in French.
        forced.Apply();
        app.Host.Step();

        table.Language = Ja;
        table.Texts.LocalizeChanged();

        // No frame in between: the visible texts changed in the same call.
        Assert.Equal("リトライ", shown.TextInst!.Text);
        Assert.Equal("5日目", formatted.TextInst!.Text);
        Assert.Equal("Réessayer", forced.TextInst!.Text);
        // A text under an inactive parent is left stale by the change; it catches up on the frame
        // after the parent is shown.
        Assert.NotEqual("リトライ", hidden.TextInst!.Text);

        hiddenParent.Active = true;
        app.Host.Step();
        Assert.Equal("リトライ", hidden.TextInst!.Text);
    }

    [Fact]
    public void EachLanguageDrawsInItsOwnFontAndStyleAndDestroyedTextsLeaveTheList()
    {
        using var app = new AppHarness(start: false);
        using var table = Table(app);
        // Every language of a group gets the group's font and its full set of materials, in order,
        // so that a material index means the same slot in each language.
        foreach (var group in FontGroups.All)
        {
            foreach (var language in group.Languages)
            {
                var fonts = new LanguageFontMaterials(language) { FontAsset = group.Font };
                var materials = FontGroups.MaterialsFor(group.Font);
                for (var i = 0; i < materials.Length; i++)
                {
                    fonts.Materials[i] = materials[i];
                }

                table.Fonts[language] = fonts;
            }
        }

        // Index 2 picks the material, and its outline is expected to be 3 pixels wide in all four
        // languages, whatever the font.
        var label = app.Host.Scene.AddChild(new TextNode("Label")).Localize("UI_RETRY", tmFontIndex: 2);
        var count = table.Texts.LocalizeTextList.Count;
        // UI_RETRY has no Traditional Chinese entry; that does not matter here, as the loop checks
        // the style and not the words.
        foreach (var (language, family) in new[] { (En, "NotoSans"), (Ja, "NotoSansCJKjp"), (Th, "NotoSansThai"), (GameLanguage.ChineseTraditional, "NotoSansCJKtc") })
        {
            table.Language = language;
            table.Texts.LocalizeChanged();
            var style = label.TextInst!.Style;
            Assert.Equal(family, style.Font);
            Assert.Equal(3f / TextMaterial.PixelsPerUnit, style.Outline, 5);
        }

        // The count was taken with the label already listed, so destroying it must lower the count
        // by exactly one.
        label.Node.Destroy();
        Assert.Equal(count - 1, table.Texts.LocalizeTextList.Count);
    }

    [Fact]
    public void ALabelBuiltBeforeItsScreenJoinsTheRunShowsItsTextOnceItIsIn()
    {
        using var app = new AppHarness(start: false);
        using var table = Table(app);
        var screen = new Node("Screen");
        var label = screen.AddChild(new TextNode("Label", "before")).Localize("UI_RETRY");
        // Outside a run there is no service to ask, so the label keeps its first text and is not
        // listed yet.
        Assert.Equal("before", label.TextInst!.Text);
        Assert.DoesNotContain(label, table.Texts.LocalizeTextList);

        app.Host.Scene.AddChild(screen);
        app.Host.Step();
        Assert.Equal("Retry", label.TextInst.Text);

        // A second change shows that the label has joined the list and follows the language like
        // one created inside the run.
        table.Language = Ja;
        table.Texts.LocalizeChanged();
        Assert.Equal("リトライ", label.TextInst.Text);
    }

    [Fact]
    public void TwoRunsKeepTheirOwnLabelsAndPopups()
    {
        using var first = new AppHarness(start: false);
        using var firstTable = Table(first);
        var a = first.Host.Scene.AddChild(new TextNode("A")).Localize("UI_RETRY");
        var popup = first.Host.Scene.AddChild(new Node("P")).AddBehaviour(new UIPopupPanel());
        popup.Open();

        // A second run beside the first, with its own services and without the test table.
        var second = new HeadlessHost(GameRoot.NewRun());
        var b = second.Scene.AddChild(new TextNode("B")).Localize("UI_RETRY");
        var texts = second.Loop.Services.Get<Localization>();

        // Each list must hold its own label and nothing else, and the popup opened in the first
        // run must not appear in the second run's stack.
        Assert.Equal([a], firstTable.Texts.LocalizeTextList);
        Assert.Equal([b], texts.LocalizeTextList);
        Assert.Equal([popup], first.Popups.Popups);
        Assert.Empty(second.Loop.Services.Get<PopupStack>().Popups);
    }
}
