using Quarrow.Engine;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>Listeners receive the popup concerned.</summary>
public sealed class PopupEvent
{
    private event Action<UIPopup>? Listeners;

    public void AddListener(Action<UIPopup> listener) => Listeners += listener;

    public void RemoveListener(Action<UIPopup> listener) => Listeners -= listener;

    public void RemoveAllListeners() => Listeners = null;

    public void Invoke(UIPopup popup)
    {
        try
        {
            Listeners?.Invoke(popup);
        }
        catch (Exception e)
        {
            Log.Error("a popup listener failed", e);
        }
    }
}

/// <summary>
/// A dialog above the screens. The run's <see cref="PopupStack"/> records the open popups, topmost last opened, so
/// the back key closes the top one and the session can react to popups opening. A popup created from a
/// template is destroyed by its close.
/// </summary>
public class UIPopup : Behaviour, UIWindow
{
    /// <summary>How long input is held while a popup animates in or out.</summary>
    public const float AnimationBlockSeconds = 0.5f;

    private Animator? _rootAnimator;
    private bool _animatorLooked;
    private PopupStack? _stack;

    /// <summary>The run's popup stack, found through the popup's parents once it is in the scene.</summary>
    public PopupStack? Stack => _stack ??= Node?.TryResolve<PopupStack>();

    /// <summary>The first animator on the popup or below it.</summary>
    public virtual Animator? RootAnimator
    {
        get
        {
            if (!_animatorLooked && Node is not null)
            {
                _rootAnimator = Node.GetBehaviourInChildren<Animator>();
                _animatorLooked = _rootAnimator is not null;
            }

            return _rootAnimator;
        }
    }

    public virtual float OpenedTime { get; protected set; }

    /// <summary>How long touches are held when the popup opens; a popup that lets presses through holds none.</summary>
    protected virtual float OpenInputHoldSeconds => AnimationBlockSeconds;

    /// <summary>True once the popup's object is gone (or was never attached).</summary>
    public bool IsDestroyed => Node is null || Node.IsDestroyed;

    public bool IsInStack => Stack?.Contains(this) ?? false;

    public void Activate()
    {
        if (!IsDestroyed)
        {
            Node.Active = true;
        }
    }

    public void Deactivate()
    {
        if (!IsDestroyed)
        {
            Node.Active = false;
        }
    }

    public virtual void OnCreate()
    {
    }

    public virtual void Open()
    {
        if (IsDestroyed)
        {
            Log.Warning($"{GetType().Name}: open of a destroyed popup ignored");
            return;
        }

        OpenedTime = (float)(Node.Scene?.Clock.Time ?? 0);
        RootAnimator?.SetTrigger(UIPanel.OpenTrigger);
        if (Stack is { } stack)
        {
            stack.Push(this);
        }
        else
        {
            Log.Warning($"{GetType().Name}: opened outside a run's scene, so it is on no popup stack");
        }

        if (OpenInputHoldSeconds > 0f)
        {
            UIInputBlock.BlockFor(Node.TryResolve<EngineLoop>(), OpenInputHoldSeconds);
        }
    }

    /// <summary>Holds input for the close, then closes at once.</summary>
    public virtual bool Close()
    {
        if (IsDestroyed)
        {
            // Closed twice, or its object was destroyed: nothing left to close.
            return true;
        }

        UIInputBlock.BlockFor(Node.TryResolve<EngineLoop>(), AnimationBlockSeconds);
        return CloseImmediately();
    }

    /// <summary>Leaves the stack and destroys the popup's object.</summary>
    public virtual bool CloseImmediately()
    {
        if (IsDestroyed)
        {
            return true;
        }

        PopupClose();
        if (Node.TryResolve<EngineLoop>() is { } loop)
        {
            // The template's pictures may be unreferenced now; let the collector take them after this frame.
            loop.Tweens.DelayedCall(0f, static () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized), realtime: true);
        }

        Node.Destroy();
        return true;
    }

    /// <summary>Removes this popup from the stack and raises its <see cref="PopupStack.Closed"/>.</summary>
    protected void PopupClose() => Stack?.Pop(this);

    protected override void OnAttached() => OnCreate();

    /// <summary>Opens a popup template from "Popup/{name of T}" of <paramref name="loop"/>'s run in its scene; the init action receives it and opens it.</summary>
    public static void OpenPopup<T>(EngineLoop loop, Action<T> initAction)
        where T : UIPopup => OpenPopup(loop, typeof(T).Name, initAction);

    public static void OpenPopup<T>(EngineLoop loop, string typeName, Action<T> initAction)
        where T : UIPopup
    {
        var request = loop.Services.Get<Resources>().LoadAsync($"Popup/{typeName}");
        loop.Services.Get<ResourceAsyncLoader>().RegistLoader(request, done =>
        {
            if (done.Result is not Func<Node> template)
            {
                Log.Warning($"popup template \"Popup/{typeName}\" is missing or is not a scene object");
                return;
            }

            var parent = loop.Services.TryGet<IUIHost>()?.PopupRoot ?? loop.Scene;
            var node = template();
            node.SetParent(parent);
            UIStyle.SetSortingLayer(node, parent.SortingLayer);
            if (node.GetBehaviourInChildren<T>() is { } popup)
            {
                initAction(popup);
            }
            else
            {
                Log.Warning($"popup template \"Popup/{typeName}\" has no {typeof(T).Name}");
                node.Destroy();
            }
        });
    }

    public static void OpenTemplatePopup(EngineLoop loop, string templateName, Action<UITemplatePopup> initAction) =>
        OpenPopup(loop, templateName, initAction);
}

/// <summary>A popup that lives in the scene and is only shown and hidden: it closes at once, with no input hold.</summary>
public class UIPopupPanel : UIPopup
{
    public override void OnCreate()
    {
    }

    public override bool Close() => CloseImmediately();

    public override bool CloseImmediately()
    {
        if (IsDestroyed)
        {
            return true;
        }

        PopupClose();
        Deactivate();

        // A hidden object's animator starts over, so the next open plays its entrance again.
        RootAnimator?.Rebind();
        return true;
    }
}

/// <summary>A popup made from a template; it can lock itself against closing (the back key then does nothing).</summary>
public class UITemplatePopup : UIPopup
{
    public bool isCloseLock { get; set; }

    public override void OnCreate()
    {
    }

    public override bool Close() => !isCloseLock && base.Close();

    /// <summary>Opens and hands the popup to <paramref name="initAction"/> to fill in.</summary>
    public void Open(Action<UITemplatePopup> initAction)
    {
        if (initAction is null)
        {
            // Refuse loudly rather than show an empty dialog.
            Log.Error("if(null == initAction)");
            CloseImmediately();
            throw new ArgumentNullException(nameof(initAction));
        }

        Open();
        initAction(this);
    }
}
