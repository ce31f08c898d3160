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
    private TextNode? _status;
    private (Vector2 At, float Width) _statusAsBuilt;

    public UIButton Button { get; private set; } = null!;

    public static TestReplayButton Attach(Node editor, StageFiles files, Action watch)
    {
        var button = UIButton.Create(editor, "WatchBtn", "", Look.WatchAt, Look.WatchButton, UITheme.Default.Colors.Blue, watch, Look.LabelSize);
        button.Label.Localize(TextKey);
        button.Node.Active = files.LastTestReplay is not null;
        return editor.AddBehaviour(new TestReplayButton { _files = files, Button = button });
    }

    protected override void Update()
    {
        // The editor makes its status line after the header this button is made with.
        if (_status is null && Node.FindChild("Status") is TextNode status)
        {
            _status = status;
            _statusAsBuilt = (status.LocalPosition, status.MaxWidth);
        }

        var shown = _files.LastTestReplay is not null;
        Button.Node.Active = shown;
        if (_status is not null)
        {
            _status.LocalPosition = shown ? _statusAsBuilt.At with { X = Look.StatusBesideWatchX } : _statusAsBuilt.At;
            _status.MaxWidth = shown ? Look.StatusBesideWatchWidth : _statusAsBuilt.Width;
        }
    }
}
