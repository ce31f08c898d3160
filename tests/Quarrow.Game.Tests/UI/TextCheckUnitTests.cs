/*
 * Tests TextCheck on small scenes of TextNode labels, without the game's screens. Drawn builds a
 * fresh run with a two-key table, turns the check on, draws one label and returns what was found;
 * the theory feeds it each entry of Cases. The remaining tests cover a run where the check was
 * never turned on, and how a repeated text is reported.
 */
using Quarrow.Engine.Headless;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

/// <summary>The text check tells the table's strings from others by where they came from, not by their words.</summary>
public sealed class TextCheckUnitTests
{
    /// <summary>
    /// With the language set to Japanese, Format("UI_STAGE", 3) gives "ステージ 3", the same words as
    /// one of the literals in Cases that must be reported.
    /// </summary>
    private static readonly LocalizationData Stage = new()
    {
        Key = "UI_STAGE",
        Text = new Dictionary<GameLanguage, string?> { [GameLanguage.English] = "Stage {0}", [GameLanguage.Japanese] = "ステージ {0}" },
    };

    private static readonly LocalizationData Retry = new()
    {
        Key = "UI_RETRY",
        Text = new Dictionary<GameLanguage, string?> { [GameLanguage.English] = "Retry", [GameLanguage.Japanese] = "" },
    };

    /// <summary>One label drawn on a run with the check on; what the check found.</summary>
    private static IReadOnlyList<string> Drawn(Func<Localization, string> text)
    {
        var loop = GameRoot.NewRun(seed: 1);
        var texts = loop.Services.Get<Localization>();
        // Any other key yields null, which makes "UI_NONE" a missing key for the last case.
        texts.TableSource = key => key switch { "UI_STAGE" => Stage, "UI_RETRY" => Retry, _ => null };
        texts.LanguageSource = () => GameLanguage.Japanese;
        var check = TextCheck.TurnOn(loop);
        var host = new HeadlessHost(loop);
        // The delegate runs here, after TurnOn, so its strings are made while the check is on. The
        // label must be in the scene before the step, and Found is read only after it.
        loop.Scene.AddChild(new TextNode("Label", text(texts)));
        host.Step();
        return check.Found;
    }

    /// <summary>
    /// The flag says whether the text must pass. Several entries come in pairs that differ only in
    /// origin: a Join of table text and a number passes, while gluing a number on with + makes a
    /// new string outside Localization and is reported.
    /// </summary>
    public static TheoryData<string, Func<Localization, string>, bool> Cases => new()
    {
        { "looked up", t => t.GetLocalizeText("UI_STAGE"), true },
        { "formatted", t => t.Format("UI_STAGE", 3), true },
        { "the English entry for an empty one", t => t.Compose("UI_RETRY", GameLanguage.Japanese, null), true },
        { "joined table texts and numbers", t => t.Join(" · ", [t.Format("UI_STAGE", 3), "×12"]), true },
        { "the player's own", t => t.Verbatim("Desk-42"), true },
        { "a number", _ => "12,345", true },
        { "a multiplier", _ => "x3", true },
        { "a count with a sign", _ => "+150", true },
        { "the game's name", _ => TextCheck.BrandName, true },
        { "a literal", _ => "Speed up", false },
        { "a literal with the table's very words", _ => "ステージ 3", false },
        { "a table text glued to a number outside the table", t => t.GetLocalizeText("UI_STAGE") + " 3", false },
        { "joined with a literal", t => t.Join(" ", [t.Format("UI_STAGE", 3), "Faster"]), false },
        { "a missing key's name shown instead", t => t.GetLocalizeText("UI_NONE") is { Length: > 0 } s ? s : "UI_NONE", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADrawnTextPassesOnlyWhenTheTableMadeIt(string what, Func<Localization, string> text, bool passes)
    {
        var found = Drawn(text);
        // Works in both directions: a passing case needs an empty list, a failing one at least one
        // finding, which the message prints.
        Assert.True(passes == (found.Count == 0), $"{what}: found {string.Join(", ", found)}");
    }

    [Fact]
    public void WithTheCheckOffNothingIsWatchedOrMarked()
    {
        var loop = GameRoot.NewRun(seed: 1);
        Assert.Null(loop.TextWatch);
        Assert.Null(loop.Services.Get<Localization>().Check);
        Assert.False(loop.Services.Has<TextCheck>());
    }

    [Fact]
    public void EachTextIsReportedOnceAndLogged()
    {
        var loop = GameRoot.NewRun(seed: 1);
        var check = TextCheck.TurnOn(loop);
        var host = new HeadlessHost(loop);
        var lines = new List<string>();
        void OnLog(Quarrow.Engine.LogLevel level, string line) => lines.Add(line);
        // Log.Written is static and outlives this run, so the finally block must detach the
        // handler, or it would go on collecting lines from later tests.
        Quarrow.Engine.Log.Written += OnLog;
        try
        {
            loop.Scene.AddChild(new TextNode("A", "Danger!"));
            // Two labels with the same words over three frames give six chances to report, yet one
            // finding and one log line are expected.
            loop.Scene.AddChild(new TextNode("B", "Danger!"));
            host.StepFrames(3);
        }
        finally
        {
            Quarrow.Engine.Log.Written -= OnLog;
        }

        Assert.Equal(["Danger!"], check.Found);
        // Filters by the quoted text, so unrelated log lines do not affect the count.
        Assert.Single(lines, l => l.Contains("\"Danger!\"", StringComparison.Ordinal));
    }
}
