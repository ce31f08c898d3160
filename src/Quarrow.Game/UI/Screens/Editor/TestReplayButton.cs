using System.Numerics;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The editor's "Watch" button: it shows once a test play ended with a replay, beside the status line, and plays that
/// replay on the game screen (the W key does the same).
/// </summary>
public sealed class TestReplayButton : Behaviour
{
    public const string TextKey = "UI_WATCH";

    private static readonly Vector2 Size = new(1.3f, 0.46f);
    private static readonly Vector2 Position = new(2.9f, -1.95f);

    private StageFiles _files = null!;

    public UIButton Button { get; private set; } = null!;

    public static TestReplayButton Attach(Node editor, StageFiles files, Action watch)
    {
        var button = UIButton.Create(editor, "WatchBtn", "", Position, Size, UITheme.Default.Colors.Blue, watch, 0.22f);
        button.Label.Localize(TextKey);
        button.Node.Active = files.LastTestReplay is not null;
        return editor.AddBehaviour(new TestReplayButton { _files = files, Button = button });
    }

    protected override void Update() => Button.Node.Active = _files.LastTestReplay is not null;
}
