using Quarrow.Engine;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// A part of a screen that opens and closes in place (the main menu, the HUD, a list cell). It stays active
/// when closed; subclasses hide themselves when they need to.
/// </summary>
public class UIPanel : Behaviour, UIWindow
{
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";

    private Animator? _rootAnimator;

    /// <summary>Opens itself when created.</summary>
    public bool IsAwakeOpen { get; init; }

    public virtual Animator? RootAnimator => _rootAnimator ??= Node?.GetBehaviour<Animator>();

    public virtual float OpenedTime { get; protected set; }

    public bool IsActive => Node is { IsDestroyed: false } n && n.Active;

    /// <summary>Shows the panel's node (before <see cref="Open"/>).</summary>
    public void Activate() => SetActive(true);

    public void Deactivate() => SetActive(false);

    public void SetActive(bool active)
    {
        if (Node is { IsDestroyed: false } n)
        {
            n.Active = active;
        }
    }

    public virtual void OnCreate()
    {
        if (IsAwakeOpen)
        {
            Open();
        }
    }

    public virtual void Open()
    {
        OpenedTime = (float)(Node.Scene?.Clock.Time ?? 0);
        RootAnimator?.SetTrigger(OpenTrigger);
    }

    public virtual bool Close()
    {
        RootAnimator?.SetTrigger(CloseTrigger);
        return true;
    }

    protected override void OnAttached() => OnCreate();
}

/// <summary>A cell of a recycling list; the list tells it which data index it now shows.</summary>
public class UICellViewPanel : UIPanel
{
    public Action<int>? OnRefreshCellViewHandler { get; set; }

    /// <summary>The data index this cell shows.</summary>
    public int DataIndex { get; set; }

    public virtual void RefreshCellView() => OnRefreshCellViewHandler?.Invoke(DataIndex);
}
