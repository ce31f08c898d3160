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

    private static readonly Vector2 Size = new(1.3f, 0.46f);
    private static readonly Vector2 Position = new(2.845f, -1.95f);

    /// <summary>The status line's room beside the button: its middle and width.</summary>
    private const float StatusX = -0.75f;
    private const float StatusWidth = 5.5f;

    private StageFiles _files = null!;
    private TextNode? _status;
    private (Vector2 At, float Width) _statusAsBuilt;

    public UIButton Button { get; private set; } = null!;

    public static TestReplayButton Attach(Node editor, StageFiles files, Action watch)
    {
        var button = UIButton.Create(editor, "WatchBtn", "", Position, Size, UITheme.Default.Colors.Blue, watch, 0.24f);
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
            _status.LocalPosition = shown ? _statusAsBuilt.At with { X = StatusX } : _statusAsBuilt.At;
            _status.MaxWidth = shown ? StatusWidth : _statusAsBuilt.Width;
        }
    }
}
