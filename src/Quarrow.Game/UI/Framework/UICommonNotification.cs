using Quarrow.Game.Data;
using System.Collections;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Animation;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

public enum NotificationType
{
    /// <summary>Text shown; the text is a localisation key.</summary>
    LOCTEXT = 0,

    /// <summary>Picture shown, text hidden.</summary>
    LOCIMAGE = 1,

    /// <summary>Text shown as it is.</summary>
    KEYISTEXT = 2,
}

/// <summary>
/// A stacked toast: it glides in at the bottom of the stack, older toasts move up one slot, and it closes
/// itself after its show period. A toast always removes itself from the list, wherever it stands in it.
/// </summary>
public sealed class UICommonNotification : UIPanel
{
    public const string OpenPopupState = "OpenPopup";
    public const string CloseNotifyState = "CloseNotify";
    public const string CloseNotifyTrigger = "CloseNotify";

    /// <summary>Toasts on screen at once; a further one closes the oldest first.</summary>
    public const int PoolCapacity = 3;

    /// <summary>Height of one toast's slot in world units.</summary>
    public const float SlotHeight = 1.0f;

    private FrameTask? _life;
    private ObjectPool<Node>? _pool;
    private ToastStack? _shown;

    private UICommonNotification(Animator animator, SpriteNode image, TextNode text, NineSliceNode background)
    {
        PanelAnimator = animator;
        Image = image;
        Text = text;
        Background = background;
    }

    public Animator PanelAnimator { get; }

    public override Animator? RootAnimator => PanelAnimator;

    public SpriteNode Image { get; }

    public TextNode Text { get; }

    public NineSliceNode Background { get; }

    public NotificationType currentType { get; private set; }

    public float targetOffsetY { get; private set; }

    public float targetHoldOffsetY { get; private set; }

    /// <summary>Height of the region one toast takes.</summary>
    public float RegionHeight { get; set; } = SlotHeight;

    /// <summary>Builds a toast node: a rounded plate with a picture and a line of text, and its animator.</summary>
    public static Node Create()
    {
        var node = new Node("UICommonNotification");
        var plate = node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = new Vector2(6.6f, 0.92f), Border = new Vector4(0.2f), Color = new Color32(0x20, 0x24, 0x28, 0xE6) });
        var image = node.AddChild(new SpriteNode("Image", "shape/circle") { Size = new Vector2(0.6f, 0.6f), Active = false });
        var text = node.AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Regular, 0.3f, Color32.White), MaxWidth = 6.3f });
        text.FollowLanguageFont();
        var controller = new AnimatorController("UICommonNotification").AddTrigger(OpenTrigger).AddTrigger(CloseNotifyTrigger);
        var layer = controller.BaseLayer;
        layer.AddState("Hidden", 0f).WithClip(AnimatorClips.Fade(0f, 0f)).AddTransition(OpenPopupState).When(OpenTrigger);
        layer.AddState(OpenPopupState, 0.25f).WithClip(AnimatorClips.All(AnimatorClips.Fade(0f, 1f), AnimatorClips.Scale(new Vector2(0.8f), Vector2.One, Engine.Tweening.Ease.OutBack)))
            .AddTransition(CloseNotifyState).When(CloseNotifyTrigger);
        layer.AddState(CloseNotifyState, 0.25f).WithClip(AnimatorClips.Fade(1f, 0f));
        var animator = node.AddBehaviour(new Animator(controller) { UseUnscaledTime = true });
        node.AddBehaviour(new UICommonNotification(animator, image, text, plate));
        return node;
    }

    /// <summary>
    /// Shows a toast from <paramref name="pool"/> under <paramref name="root"/>; when the pool's capacity is on
    /// screen the oldest toast is closed first.
    /// </summary>
    public static UICommonNotification? Show(ObjectPool<Node> pool, Node root, string locKey, Color32 contentsColor, float showPeriod,
        NotificationType pType = NotificationType.LOCTEXT, float scale = 1f, float holdOffsetY = 0f, int capacity = PoolCapacity)
    {
        var shown = root.Resolve<ToastStack>();
        if (shown.Count >= capacity && shown.Count > 0)
        {
            shown[0].Close();
        }

        var node = pool.Take(Vector2.Zero, root);
        if (node.GetBehaviour<UICommonNotification>() is not { } toast)
        {
            Log.Error("the toast pool holds an object without a toast");
            pool.Return(node);
            return null;
        }

        toast._pool = pool;
        toast._shown = shown;
        toast.Open(locKey, contentsColor, showPeriod, pType, scale, holdOffsetY);
        return toast;
    }

    public void Open(string locKey, Color32 contentsColor, float showPeriod, NotificationType pType, float scale, float holdOffsetY)
    {
        var shown = _shown ??= Node.Resolve<ToastStack>();
        var n = shown.Count;
        for (var i = 0; i < n; i++)
        {
            shown[i].targetOffsetY = (n - i) * RegionHeight;
        }

        Node.LocalPosition = new Vector2(0f, holdOffsetY);
        targetHoldOffsetY = holdOffsetY;
        targetOffsetY = 0f;
        Node.LocalScale = new Vector2(scale);
        Image.Color = contentsColor;
        Text.Color = contentsColor;
        currentType = pType;
        var showText = pType != NotificationType.LOCIMAGE;
        Image.Active = !showText;
        Text.Active = showText;
        if (showText && Text.GetBehaviour<LocalizedText>() is { } loc)
        {
            // A key is shown translated; a literal text keeps the player's language's font.
            if (pType == NotificationType.LOCTEXT)
            {
                loc.ForceKeyChange(locKey);
            }
            else
            {
                loc.ForceKeyChange("");
                Text.Text = locKey;
            }
        }
        else if (showText)
        {
            Text.Text = locKey;
        }

        PanelAnimator.Rebind();
        base.Open();
        PanelAnimator.SetTrigger(OpenTrigger);
        if (Node.TryResolve<EngineLoop>() is { } loop)
        {
            loop.Tasks.Stop(_life);
            _life = loop.Tasks.Start(Node, LifeRoutine(loop.Clock, showPeriod));
        }

        shown.Remove(this);
        shown.Add(this);
    }

    /// <summary>Leaves the list and goes back to the pool.</summary>
    public override bool Close()
    {
        _life?.Stop();
        _life = null;
        var wasShown = _shown?.Remove(this) ?? false;
        if (wasShown && _pool is not null && Node is { IsDestroyed: false } node)
        {
            _pool.Return(node);
        }

        return true;
    }

    protected override void OnAttached()
    {
        // A pooled toast opens only when shown.
    }

    protected override void Update()
    {
        var target = targetOffsetY + targetHoldOffsetY;
        var p = Node.LocalPosition;
        var t = Math.Clamp(Node.Clock.UnscaledDeltaTime * 1.9f, 0f, 1f);
        Node.LocalPosition = new Vector2(0f, p.Y + ((target - p.Y) * t));
    }

    protected override void OnDestroyed() => _shown?.Remove(this);

    private IEnumerator LifeRoutine(EngineClock clock, float showPeriod)
    {
        yield return AnimatorWait.UntilStateEnds(clock, PanelAnimator, AnimatorController.BaseLayerName + "." + OpenPopupState);
        yield return Wait.Realtime(showPeriod);
        PanelAnimator.SetTrigger(CloseNotifyTrigger);
        yield return AnimatorWait.UntilStateEnds(clock, PanelAnimator, AnimatorController.BaseLayerName + "." + CloseNotifyState);
        _life = null;
        Close();
    }
}

/// <summary>The toasts of one run on screen, oldest first; the composition root registers it, toasts find it through their parents.</summary>
public sealed class ToastStack
{
    private readonly List<UICommonNotification> _shown = [];

    public int Count => _shown.Count;

    public UICommonNotification this[int index] => _shown[index];

    /// <summary>The toasts on screen, oldest first.</summary>
    public IReadOnlyList<UICommonNotification> AllNotify => _shown;

    internal void Add(UICommonNotification toast) => _shown.Add(toast);

    internal bool Remove(UICommonNotification toast) => _shown.Remove(toast);
}
