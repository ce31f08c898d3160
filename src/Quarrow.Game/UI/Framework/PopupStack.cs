using Quarrow.Engine;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The open popups of one run, topmost last opened, so the back key closes the top one and the session can react
/// to popups opening. The composition root registers one per run; a popup finds it through its parents.
/// </summary>
public sealed class PopupStack
{
    private readonly List<UIPopup> _stack = [];

    public PopupEvent Opened { get; } = new();

    public PopupEvent Closed { get; } = new();

    /// <summary>The open popups, bottom first (the top is the last entry).</summary>
    public IReadOnlyList<UIPopup> Popups => _stack;

    /// <summary>The topmost popup still alive, or null; destroyed entries on top are cleaned out first.</summary>
    public UIPopup? Top
    {
        get
        {
            CleanDestroyedTop();
            return _stack.Count > 0 ? _stack[^1] : null;
        }
    }

    public bool Contains(UIPopup popup) => _stack.Contains(popup);

    internal void Push(UIPopup popup)
    {
        _stack.Remove(popup);
        _stack.Add(popup);
        Opened.Invoke(popup);
    }

    internal void Pop(UIPopup popup)
    {
        CleanDestroyedTop();
        if (_stack.Count > 0)
        {
            if (ReferenceEquals(_stack[^1], popup))
            {
                _stack.RemoveAt(_stack.Count - 1);
            }
            else if (!_stack.Remove(popup))
            {
                Log.Error("if(null != foundPopup)");
            }
        }

        Closed.Invoke(popup);
    }

    private void CleanDestroyedTop()
    {
        while (_stack.Count > 0 && _stack[^1].IsDestroyed)
        {
            _stack.RemoveAt(_stack.Count - 1);
            Log.Error("while (null == lastPopup)");
        }
    }
}
