using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>
/// A game screen without a play field: it shows which run was asked for, so the way from the title to
/// a stage and back can be walked before the play field is wired in.
/// </summary>
public sealed class StandInGameRunner : IGameRunner
{
    private Node? _board;

    public string? Current { get; private set; }

    public void StartStage(int stageIndex) => Show($"Stage {stageIndex + 1}", "Esc pauses");

    public void StartEndless() => Show("Endless", "Endless mode is on its way. Esc pauses");

    public void EndSession()
    {
        _board?.Destroy();
        _board = null;
        Current = null;
    }

    private void Show(string what, string hint)
    {
        EndSession();
        Current = what;
        Log.Info($"run started: {what}");
        if (SceneInstanceManager.Instance?.TheUIGameMainPanel?.FieldRoot is not { } root)
        {
            return;
        }

        _board = root.AddChild(new Node("StandInBoard"));
        _board.AddChild(new NineSliceNode("Board", "shape/roundrect") { Size = new Vector2(7.04f, 9.6f), Border = new Vector4(0.2f), Color = new Color32(0xDD, 0xD4, 0xBC), LocalPosition = new Vector2(0f, 0.4f) });
        UIStyle.AddText(_board, "What", what, new Vector2(0f, 1.0f), 0.6f, UIStyle.Ink);
        UIStyle.AddText(_board, "Hint", hint, new Vector2(0f, -0.2f), 0.32f, UIStyle.Deep);
    }
}
