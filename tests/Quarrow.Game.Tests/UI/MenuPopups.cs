using Quarrow.Game.Data;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.Tests.Panels;

/// <summary>The menu's popups, each opened on a started run, so checks of what they draw see them as a player does.</summary>
internal static class MenuPopups
{
    public static TheoryData<string> Names => ["daily reward", "free gift", "gift parade", "languages", "help", "customer service", "quit", "terms"];

    /// <summary>A run showing popup <paramref name="name"/> (the terms: a first run where they are asked for).</summary>
    public static AppHarness Open(string name)
    {
        var app = name == "terms" ? new AppHarness(firstRun: true, country: "KR") : new AppHarness();
        app.RunStartUp();
        var registry = app.Registry;
        var settings = registry.SettingPanel!;
        UIPopupPanel popup = name switch
        {
            "daily reward" => registry.DailyRewardPanel!,
            "free gift" => registry.SequentialRewardPanel!,
            "gift parade" => registry.ParadeRewardPanel!,
            "languages" => settings.LanguagePanel,
            "help" => settings.HelpPanel,
            "customer service" => settings.SupportPanel,
            "quit" => registry.ExitPanel!,
            _ => registry.TermsPanel!,
        };

        if (name == "terms")
        {
            // The pages' paragraphs, so the page lists make their lines (the run's table is left in place).
            _ = new TextTable(app)
                .Add("TERMS_01_TEXT", (GameLanguage.English, "1. The first paragraph.\\n2. The second, a good deal longer than the first one, so it wraps."))
                .Add("TERMS_02_TEXT", (GameLanguage.English, "1. Another page.\\n2. Its second paragraph."));
            popup.Open();
        }
        else
        {
            popup.Activate();
            popup.Open();
        }

        app.Host.RunUntil(() => false, 30);
        Assert.True(popup.Node.Active, name);
        return app;
    }
}
