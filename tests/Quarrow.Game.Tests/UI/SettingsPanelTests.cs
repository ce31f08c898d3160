using Quarrow.Game.Services;
using Quarrow.Game.Tests.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.Tests.Panels;

[Collection(AppCollection.Name)]
public sealed class SettingsPanelTests
{
    private static (AppHarness App, UISettingPanel Settings) Opened()
    {
        var app = new AppHarness();
        app.RunStartUp();
        app.Click(app.Registry.TheUIMainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.TheUISettingPanel!;
        Assert.True(settings.Node.Active);
        return (app, settings);
    }

    [Fact]
    public void TheBackKeyClosesTheSettingsAndTakesHelpBackToThem()
    {
        var (app, settings) = Opened();
        using var _ = app;
        app.Click(settings.HelpBtn);
        Assert.True(settings.TheUIHelpPanel.Node.Active);
        Assert.False(settings.Node.Active);
        app.WaitOutInputHold();

        app.Host.PressBack();
        Assert.False(settings.TheUIHelpPanel.Node.Active);
        Assert.True(settings.Node.Active);
        app.WaitOutInputHold();

        app.Host.PressBack();
        Assert.False(settings.Node.Active);
        Assert.Empty(UIPopup.LastPopupStack);
    }

    [Fact]
    public void CustomerServiceShowsTheShortIdAndCloudButtonsAnswerWithAToast()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        using var table = new TextTable().Add("UI_USER_ID", (Quarrow.Game.Data.GameLanguage.English, "User ID : {0}"));
        app.Click(app.Registry.TheUIMainMenuPanel!.SettingBtn);
        app.WaitOutInputHold();
        var settings = app.Registry.TheUISettingPanel!;
        Assert.Equal("muid-1", app.Player.Muid);
        Assert.Equal("User ID : muid-1", settings.UserIDText.Text);
        app.Click(settings.CSBtn);
        Assert.Equal("User ID : muid-1", settings.TheUICSPanel.UserIDText.Text);
        app.Host.PressBack();
        app.WaitOutInputHold();

        app.Click(settings.SaveBtn);
        Assert.Equal("UI_CLOUD_NOT_READY", UICommonNotification.AllNotify[^1].Text.GetBehaviour<LocalizeTMText>()!.Key);
    }

    public static TheoryData<string?, bool> Links => new()
    {
        { "https://www.example.com/quarrow/privacy", true },
        { "http://www.example.com/games/", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "market://details?id=quarrow", false },
        { "/relative/path", false },
        { "https://", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyHttpAndHttpsAddressesReachTheBrowser(string? link, bool opened)
    {
        var shell = new LoggingPlatformShell();
        var before = PlatformShell.Current;
        PlatformShell.Current = shell;
        try
        {
            Assert.Equal(opened, PlatformShell.OpenLink(link));
            Assert.Equal(opened ? 1 : 0, shell.Opened.Count);
        }
        finally
        {
            PlatformShell.Current = before;
        }
    }

    [Fact]
    public void SharingPutsATranslatedShareTextWithTheStoreLinkOnTheClipboard()
    {
        using var app = new AppHarness();
        app.RunStartUp();
        using var table = new TextTable()
            .Add("RELEASE_01", (Quarrow.Game.Data.GameLanguage.English, "one"))
            .Add("RELEASE_02", (Quarrow.Game.Data.GameLanguage.English, "two"))
            .Add("RELEASE_03", (Quarrow.Game.Data.GameLanguage.English, "three"))
            .Add("UI_SHARE_COPIED", (Quarrow.Game.Data.GameLanguage.English, "Copied"));
        var shell = new LoggingPlatformShell();
        var before = PlatformShell.Current;
        PlatformShell.Current = shell;
        try
        {
            app.Click(app.Registry.TheUIMainMenuPanel!.ShareBtn);
        }
        finally
        {
            PlatformShell.Current = before;
        }

        Assert.Matches(@"^(one|two|three) https://", shell.Clipboard);
        Assert.Equal("Copied", UICommonNotification.AllNotify[^1].Text.Text);
    }
}
