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
    public const float CloseSeconds = 0.15f;

    private float _closing = -1f;

    public Node Body { get; private set; } = null!;

    public NineSliceNode Plate { get; private set; } = null!;

    public UIGameMainPanel Hud { get; protected set; } = null!;

    public bool IsOpen => IsInStack;

    protected GameManager? Session => Hud.Session;

    protected IGameWallet? Wallet => Hud.Wallet;

    protected static T Build<T>(Node popupRoot, UIGameMainPanel hud, string name, float height, string titleKey, T popup, float width = 6.2f)
        where T : GamePopup
    {
        var node = popupRoot.AddChild(new Node(name) { Active = false });
        UIStyle.AddBackdrop(node, new Color32(0x10, 0x10, 0x14, 0xA8));
        var body = node.AddChild(new Node("Body"));
        popup.Plate = GamePanels.Plate(body, "Plate", new Vector2(width, height), GamePanels.Paper);
        if (titleKey.Length > 0)
        {
            GamePanels.Text(body, "TitleText", titleKey, new Vector2(0f, (height / 2f) - 0.75f), 0.56f, GamePanels.Ink, width - 0.6f);
        }

        UIStyle.AddPopupAnimator(body, name);
        popup.Body = body;
        popup.Hud = hud;
        node.AddBehaviour(popup);
        return popup;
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
        _closing = -1f;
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

        _closing = -1f;
        Deactivate();
    }

    /// <summary>What closing means for this popup (the choice it stands for); runs once per close.</summary>
    protected virtual void OnClosed()
    {
    }

    protected override void Update()
    {
        if (_closing < 0f)
        {
            OnOpenUpdate();
            return;
        }

        _closing += Node.Clock.UnscaledDeltaTime;
        Body.Alpha = Math.Max(0f, 1f - (_closing / CloseSeconds));
        if (_closing >= CloseSeconds)
        {
            _closing = -1f;
            Body.Alpha = 1f;
            Deactivate();
        }
    }

    protected virtual void OnOpenUpdate()
    {
    }

    protected UIButton Button(string name, string labelKey, string? icon, Vector2 position, Vector2 size, Color32 color, Action onClick, float textSize = 0.34f)
    {
        // Every popup button has a label; one set later still gets its place beside the icon.
        var b = GameButton.Create(Body, name, labelKey.Length == 0 ? " " : string.Empty, icon, position, size, color, onClick, textSize);
        if (labelKey.Length > 0)
        {
            b.LocalizeLabel(labelKey);
        }

        return b;
    }

    protected static void Say(TextNode node, string key, params object?[] args) => node.LocalizeFormat(key, args);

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
