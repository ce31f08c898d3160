using Quarrow.Engine.Scenes;
using Quarrow.Game.Tests.App;

namespace Quarrow.Game.Tests.Panels;

/// <summary>
/// The cloud save and load popup, the transfer code and the keypad (made on the first cloud press, not at the
/// start), each in the states that move or resize its parts: a choice, an outcome with the link strip, the keypad
/// for a name.
/// </summary>
internal static class CloudPanelStates
{
    public static List<string> Check(Func<Node, List<string>> check)
    {
        using var app = new AppHarness();
        app.RunStartUp();
        var root = app.Registry.SettingPanel!.Node.Parent!;
        var cloud = new Quarrow.Game.Services.Online.CloudSaveService(app.Host.Loop);
        var panel = Quarrow.Game.UI.Screens.UISaveLoadPanel.Create(root, cloud);
        var keypad = Quarrow.Game.UI.Screens.UIKeypadPanel.Create(root);
        Node[] made = [panel.Node, Quarrow.Game.UI.Screens.UITransferCodePanel.Create(root, cloud).Node, keypad.Node];

        panel.OnCompare(new Quarrow.Game.Services.Online.SavedGameMetadata("", DateTimeOffset.UnixEpoch, 1, "pc"), new Quarrow.Game.Player.SaveSummary(1, 2, 3, 4), null, "pc", saving: true);
        var problems = made.SelectMany(check).ToList();
        panel.OnSaveComplete();
        keypad.OpenName("pc", _ => { });
        problems.AddRange(made.SelectMany(check));
        return problems;
    }
}
