using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Ads;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.World;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// A popup of the game screen: a dimmed backdrop that takes every press and a framed plate that pops in when
/// it opens and fades out when it closes. It leaves the popup stack at once when closed, so the back key and the
/// next popup see the right top, while the fade plays.
/// </summary>
public abstract class GamePopup : UIPopupPanel
{
    /// <summary>How long the fade of a closing popup takes.</summary>
    public static float CloseSeconds => UITheme.Default.Game.PopupCloseSeconds;

    // Time into the closing fade; none while the popup is open (or hidden).
    private float? _closing;

    public Node Body { get; private set; } = null!;

    public NineSliceNode Plate { get; private set; } = null!;

    public UIGameMainPanel Hud { get; protected set; } = null!;

    public bool IsOpen => IsInStack;

    protected GameManager? Session => Hud.Session;

    protected IGameWallet? Wallet => Hud.Wallet;

    protected static UITheme Theme => UITheme.Default;

    /// <summary>The plate's size: the box the popup's content is laid out in.</summary>
    public Vector2 PlateSize => Plate.Size;

    protected static T Build<T>(Node popupRoot, UIGameMainPanel hud, string name, float height, string titleKey, T popup)
        where T : GamePopup
    {
        var node = popupRoot.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, Theme.Colors.PopupDim);
        var body = node.AddChild(new Node("Body"));
        var size = new Vector2(Theme.Sizes.PopupWidth, height);
        popup.Plate = GamePanels.Plate(body, "Plate", size, Theme.Colors.Paper);
        popup.Body = body;
        popup.Hud = hud;
        if (titleKey is not "")
        {
            popup.Line("TitleText", titleKey, Theme.Sizes.PopupTitleDrop, Theme.Text.Title, size.X - Theme.Sizes.PopupTextInset);
        }

        UIStyle.AddPopupAnimator(body, name);
        node.AddBehaviour(popup);
        return popup;
    }

    /// <summary>A label of the key's text with its middle <paramref name="drop"/> below the plate's top edge.</summary>
    protected TextNode Line(string name, string key, float drop, TextStyle style, float? maxWidth = null)
    {
        var text = GamePanels.Text(Body, name, key, AtDrop(drop), style.Size, style.Color, maxWidth ?? Theme.Sizes.PopupTextWidth + Theme.Sizes.PopupTextInset, style.Font);
        return text;
    }

    /// <summary>A number label (a literal in the player's language's font) <paramref name="drop"/> below the plate's top edge.</summary>
    protected TextNode NumberLine(string name, float drop, TextStyle style) => GamePanels.Number(Body, name, AtDrop(drop), style.Size, style.Color);

    /// <summary>The point on the plate's middle line <paramref name="drop"/> below its top edge.</summary>
    protected Vector2 AtDrop(float drop) => Place.In(PlateSize, Anchor.Top, Vector2.Zero, Insets.FromTop(drop));

    /// <summary>
    /// The popup's choices from the bottom up: the last row's middle <paramref name="lift"/> above the plate's bottom
    /// edge, the rows <paramref name="pitch"/> apart (middle to middle). A row is a button, a row of buttons
    /// (<see cref="Side"/>), or buttons taking turns in one place; a number is extra room between two rows.
    /// </summary>
    protected void Actions(float lift, float pitch, params object[] rows)
    {
        var column = StackLayout.Column(padding: Insets.FromBottom(lift - (pitch * 0.5f)), justify: StackJustify.End);
        var slot = new Vector2(PlateSize.X, pitch);
        foreach (var row in rows)
        {
            _ = row switch
            {
                UIButton b => column.Add(b.Node, slot),
                float gap => column.Space(gap),
                StackLayout s => column.Add(s, slot),
                IReadOnlyList<UIButton> turns => column.AddShared([.. turns.Select(t => t.Node)], slot),
                _ => throw new ArgumentException("a row is a button, a stack or buttons taking turns", nameof(rows)),
            };
        }

        column.Arrange(PlateSize);
    }

    /// <summary>Buttons side by side, <paramref name="gap"/> apart, the row centred.</summary>
    protected static StackLayout Side(float gap, params UIButton[] buttons)
    {
        var row = StackLayout.Row(spacing: gap);
        foreach (var b in buttons)
        {
            row.Add(b.Node, b.Hit.Size);
        }

        return row;
    }

    protected void SetParts(Node body, UIGameMainPanel hud)
    {
        Body = body;
        Hud = hud;
    }

    /// <summary>The gold display is lifted above this popup while it is open (rewards fly to it).</summary>
    protected virtual bool ShowsGoldAbove => false;

    /// <summary>Shows the popup and opens it.</summary>
    public void Show()
    {
        _closing = null;
        Body.Alpha = 1f;
        Activate();
        Open();
        if (ShowsGoldAbove)
        {
            Hud.OverayGoldBtn(true);
        }
    }

    public override bool CloseImmediately()
    {
        if (IsDestroyed || !Node.Active)
        {
            return true;
        }

        var wasOpen = IsInStack;
        PopupClose();
        if (wasOpen)
        {
            if (ShowsGoldAbove)
            {
                Hud.OverayGoldBtn(false);
            }

            OnClosed();
        }

        // The fade plays on; the popup is hidden once it ends.
        _closing = 0f;
        return true;
    }

    /// <summary>Hides at once, with no fade and no close handling (a new run, a screen going away).</summary>
    public void HideNow()
    {
        if (IsInStack)
        {
            PopupClose();
            if (ShowsGoldAbove)
            {
                Hud.OverayGoldBtn(false);
            }
        }

        _closing = null;
        Deactivate();
    }

    /// <summary>What closing means for this popup (the choice it stands for); runs once per close.</summary>
    protected virtual void OnClosed()
    {
    }

    protected override void Update()
    {
        if (_closing is not { } closing)
        {
            if (_watch is { } watch)
            {
                // The run's replay is handed over just after its result opens.
                watch.Interactable = Hud.Screen?.LastReplay is not null;
            }

            OnOpenUpdate();
            return;
        }

        closing += Node.Clock.UnscaledDeltaTime;
        _closing = closing;
        Body.Alpha = 1f - UIMotion.Share(closing, CloseSeconds);
        if (closing >= CloseSeconds)
        {
            _closing = null;
            Body.Alpha = 1f;
            Deactivate();
        }
    }

    protected virtual void OnOpenUpdate()
    {
    }

    /// <summary>A button of the plate; the popup's layout puts it in its place.</summary>
    protected UIButton Button(string name, string labelKey, string? icon, Vector2 size, Color32 color, Action onClick, TextStyle? label = null)
    {
        // Every popup button has a label; one set later still gets its place beside the icon.
        var b = GameButton.Create(Body, name, labelKey is "" ? " " : string.Empty, icon, Vector2.Zero, size, color, onClick, (label ?? Theme.Text.Button).Size);
        if (labelKey is not "")
        {
            b.LocalizeLabel(labelKey);
        }

        return b;
    }

    protected static void Say(TextNode node, string key, params object?[] args) => node.LocalizeFormat(key, args);

    /// <summary>The results' "Watch" choice: the run just played, from its replay.</summary>
    protected UIButton WatchButton(Action onClick) =>
        _watch = Button("WatchBtn", "UI_WATCH", GameSprites.Play, Theme.Sizes.QuietButton with { Y = WatchHeight }, Theme.Colors.Slate, onClick, Theme.Text.Button with { Size = WatchTextSize });

    private UIButton? _watch;

    /// <summary>The quiet Watch button's height and label size; the plate grows by its row.</summary>
    protected const float WatchHeight = 0.72f;
    protected const float WatchTextSize = 0.28f;

    /// <summary>The Watch button can be used when the run left a replay.</summary>
    protected void ShowWatch(UIButton watch) => watch.Interactable = Hud.Screen?.LastReplay is not null;

    /// <summary>Tells both analytics services that the player did <paramref name="name"/> once.</summary>
    public static void Report(GameManager? session, string name)
    {
        if (session is null)
        {
            return;
        }

        session.Services.Analytics.SendEvent(name, "count", "1");
        session.Services.Analytics.SendAttributionEvent(name, new Dictionary<string, string> { ["count"] = "1" });
    }
}
