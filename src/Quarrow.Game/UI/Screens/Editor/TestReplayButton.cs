using System.Numerics;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The editor's "Watch" button: it shows once a test play ended with a replay, at the right end of the status line
/// (the line's text moves left to make room while it shows), and plays that replay on the game screen (the W key does
/// the same).
/// </summary>
public sealed class TestReplayButton : Behaviour
{
    public const string TextKey = "UI_WATCH";

    private static EditorScreenLook Look => UITheme.Default.Editor.Screen;

    private StageFiles _files = null!;
    private TextNode _status = null!;
    private (Vector2 At, float Width) _statusAsBuilt;

    public UIButton Button { get; private set; } = null!;

    public static TestReplayButton Attach(Node editor, StageFiles files, Action watch, TextNode status)
    {
        var button = UIButton.Create(editor, "WatchBtn", "", Look.WatchAt, Look.WatchButton, UITheme.Default.Colors.Blue, watch, Look.LabelSize);
        button.Label.Localize(TextKey);
        button.Node.Active = files.LastTestReplay is not null;
        return editor.AddBehaviour(new TestReplayButton { _files = files, Button = button, _status = status, _statusAsBuilt = (status.LocalPosition, status.MaxWidth) });
    }

    protected override void Update()
    {
        var shown = _files.LastTestReplay is not null;
        Button.Node.Active = shown;
        _status.LocalPosition = shown ? _statusAsBuilt.At with { X = Look.StatusBesideWatchX } : _statusAsBuilt.At;
        _status.MaxWidth = shown ? Look.StatusBesideWatchWidth : _statusAsBuilt.Width;
    }
}
