using System.Numerics;
using System.Text;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.UI.Screens;

/// <summary>The account's transfer code: shown, copied to the clipboard, or replaced by a new one (the old one stops linking).</summary>
public sealed class UITransferCodePanel : UIPopupPanel
{
    private CloudSaveService _cloud = null!;

    public TextNode CodeText { get; private set; } = null!;

    public TextNode StatusText { get; private set; } = null!;

    public UIButton CopyBtn { get; private set; } = null!;

    public UIButton NewCodeBtn { get; private set; } = null!;

    /// <summary>The code shown ("" while none).</summary>
    public string Code { get; private set; } = "";

    /// <summary>The server refused this computer while a code was asked for.</summary>
    public Action<CloudFailure>? OnRefused { get; set; }

    public static UITransferCodePanel Create(Node popupRoot, CloudSaveService cloud)
    {
        UITransferCodePanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UITransferCodePanel", "UI_CLOUD_CODE", new Vector2(6.2f, 5.2f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UITransferCodePanel { _cloud = cloud });
        UIStyle.AddText(body, "Desc", "", new Vector2(0f, 1.0f), 0.26f, UIStyle.Ink, 5.4f).Localize("UI_CLOUD_CODE_DESC");
        body.AddChild(new NineSliceNode("Field", "shape/roundrect") { Size = new Vector2(5.4f, 0.9f), Border = new Vector4(0.2f), Color = UIStyle.Deep, LocalPosition = new Vector2(0f, -0.2f) });
        panel.CodeText = UIStyle.AddText(body, "Code", "", new Vector2(0f, -0.2f), 0.42f, UIStyle.Paper, 5.2f);
        panel.CodeText.FollowLanguageFont();
        panel.StatusText = UIStyle.AddText(body, "Status", "", new Vector2(0f, -0.95f), 0.22f, UIStyle.Ink, 5.4f);
        panel.CopyBtn = MenuDialog.Button(body, "CopyBtn", "UI_CLOUD_COPY", new Vector2(-1.5f, -1.75f), new Vector2(2.7f, 0.72f), UIStyle.Deep, panel.OnClickCopy, 0.26f);
        panel.NewCodeBtn = MenuDialog.Button(body, "NewCodeBtn", "UI_CLOUD_NEW_CODE", new Vector2(1.5f, -1.75f), new Vector2(2.7f, 0.72f), UIStyle.Accent, panel.OnClickNewCode, 0.26f);
        return panel;
    }

    public override void Open()
    {
        Activate();
        base.Open();
        StatusText.Text = "";
        if (_cloud.KeptLinkCode is { Length: > 0 } kept)
        {
            ShowCode(kept);
        }
        else
        {
            Ask();
        }
    }

    public void OnClickCopy()
    {
        if (Code.Length == 0)
        {
            return;
        }

        if (Node.Resolve<PlatformShell>().CopyToClipboard(Code))
        {
            StatusText.Localize("UI_CLOUD_COPIED");
        }
    }

    public void OnClickNewCode() => Ask(replacing: true);

    private void Ask(bool replacing = false)
    {
        Code = "";
        CodeText.Localize("COMMON_33");
        CopyBtn.Interactable = false;
        NewCodeBtn.Interactable = false;
        _cloud.NewLinkCode((code, failure) =>
        {
            NewCodeBtn.Interactable = true;
            if (code is not null)
            {
                ShowCode(code);
                if (replacing)
                {
                    StatusText.Localize("UI_CLOUD_NEW_CODE_DESC");
                }

                return;
            }

            CodeText.Text = "";
            if (failure is CloudFailure.NotLinked or CloudFailure.Insecure && OnRefused is { } refused)
            {
                Close();
                refused(failure);
                return;
            }

            StatusText.Localize("DISCONNECT_01");
        });
    }

    private void ShowCode(string code)
    {
        Code = code;
        CodeText.GetBehaviour<LocalizedText>()?.ForceKeyChange("");
        CodeText.Text = Node.Resolve<Localization>().Verbatim(code);
        CopyBtn.Interactable = true;
    }
}

/// <summary>
/// A text entered with on-screen keys (the mouse alone is enough) or the keyboard: a transfer code, from the
/// code's own alphabet, or this computer's name.
/// </summary>
public sealed class UIKeypadPanel : UIPopupPanel
{
    private const int Columns = 8;
    private const string NameKeys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789- ";
    private readonly StringBuilder _typed = new();
    private readonly List<UIButton> _codeKeys = [];
    private readonly List<UIButton> _nameKeys = [];
    private Action<string>? _done;
    private TypedText? _keyboard;
    private int _max;
    private bool _code;
    private NineSliceNode _plate = null!;
    private Node _closeBtn = null!;
    private Node _field = null!;
    private Node _codeGrid = null!;
    private Node _nameGrid = null!;

    public TextNode TitleText { get; private set; } = null!;

    public TextNode DescText { get; private set; } = null!;

    public TextNode FieldText { get; private set; } = null!;

    public TextNode StatusText { get; private set; } = null!;

    public UIButton ActionBtn { get; private set; } = null!;

    /// <summary>What is typed so far (a code without its dashes).</summary>
    public string Typed => _typed.ToString();

    /// <summary>The key of <paramref name="c"/> in the keys shown now (backspace is '\b').</summary>
    public UIButton? KeyFor(char c) => (_code ? _codeKeys : _nameKeys).FirstOrDefault(k => k.Node.Name == KeyName(c));

    private static string KeyName(char c) => c switch { '\b' => "Key_Back", ' ' => "Key_Space", _ => "Key_" + c };

    public static UIKeypadPanel Create(Node popupRoot)
    {
        UIKeypadPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UIKeypadPanel", "UI_CLOUD_LINK", new Vector2(6.6f, 9.6f), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UIKeypadPanel());
        panel._plate = (NineSliceNode)body.FindChild("Plate")!;
        panel._closeBtn = body.FindChild("CloseBtn")!;
        panel.TitleText = (TextNode)body.FindChild("Title")!;
        panel.DescText = UIStyle.AddText(body, "Desc", "", default, 0.26f, UIStyle.Ink, 5.6f);
        panel._field = body.AddChild(new NineSliceNode("Field", "shape/roundrect") { Size = new Vector2(5.8f, 0.85f), Border = new Vector4(0.2f), Color = UIStyle.Deep });
        panel.FieldText = UIStyle.AddText(panel._field, "FieldText", "", default, 0.38f, UIStyle.Paper, 5.6f);
        panel.FieldText.FollowLanguageFont();
        panel._codeGrid = body.AddChild(new Node("CodeKeys"));
        panel._nameGrid = body.AddChild(new Node("NameKeys"));
        panel.MakeKeys(panel._codeGrid, LinkCode.Alphabet, panel._codeKeys);
        panel.MakeKeys(panel._nameGrid, NameKeys, panel._nameKeys);
        panel.StatusText = UIStyle.AddText(body, "Status", "", default, 0.24f, UIStyle.Accent, 5.8f);
        panel.ActionBtn = MenuDialog.Button(body, "ActionBtn", "UI_CLOUD_LINK_BTN", default, new Vector2(3.2f, 0.8f), UIStyle.Deep, panel.OnClickAction);
        return panel;
    }

    /// <summary>Asks for a transfer code; <paramref name="done"/> gets the sixteen characters when Link is pressed.</summary>
    public void OpenCode(Action<string> done) => OpenFor(true, "UI_CLOUD_LINK", "UI_CLOUD_LINK_DESC", "UI_CLOUD_LINK_BTN", "", LinkCode.Length, done);

    /// <summary>Asks for this computer's name, starting from <paramref name="current"/>.</summary>
    public void OpenName(string current, Action<string> done) =>
        OpenFor(false, "UI_CLOUD_NAME_TITLE", "", "UI_CLOUD_SAVE_NAME", CloudSaves.CleanName(current), CloudSaves.MaxDeviceNameLength, done);

    /// <summary>Says why the code was not taken; the typed code stays to be corrected.</summary>
    public void ShowProblem(string key)
    {
        StatusText.Localize(key);
        ActionBtn.Interactable = true;
    }

    /// <summary>One character, from a key or the keyboard: backspace, Enter, or a character the field takes.</summary>
    public void Type(char c)
    {
        if (c == '\b')
        {
            if (_typed.Length > 0)
            {
                _typed.Length--;
            }
        }
        else if (c is '\r' or '\n')
        {
            OnClickAction();
            return;
        }
        else if (_typed.Length < _max)
        {
            var up = _code ? char.ToUpperInvariant(c) : c;
            if (_code ? LinkCode.Alphabet.Contains(up, StringComparison.Ordinal) : !char.IsControl(c))
            {
                _typed.Append(up);
            }
        }

        StatusText.Text = "";
        ShowField();
    }

    public void OnClickAction()
    {
        if (!ActionBtn.Interactable || _done is null)
        {
            return;
        }

        if (_code && LinkCode.Normalise(Typed) is null)
        {
            StatusText.Localize("UI_CLOUD_WRONG_CODE");
            return;
        }

        if (_code)
        {
            // Pressed once per answer: the server counts every try.
            ActionBtn.Interactable = false;
            StatusText.Localize("COMMON_33");
        }

        _done(Typed.Trim());
    }

    public override bool Close()
    {
        Listen(false);
        return base.Close();
    }

    private void OpenFor(bool code, string title, string desc, string action, string start, int max, Action<string> done)
    {
        Activate();
        base.Open();
        _code = code;
        _max = max;
        _done = done;
        _typed.Clear().Append(start);
        TitleText.Localize(title);
        if (desc.Length > 0)
        {
            DescText.Localize(desc);
        }
        else
        {
            DescText.GetBehaviour<LocalizedText>()?.ForceKeyChange("");
            DescText.Text = "";
        }

        ActionBtn.Label.Localize(action);
        ActionBtn.Interactable = true;
        StatusText.Text = "";
        _codeGrid.Active = code;
        _nameGrid.Active = !code;
        Layout((code ? _codeKeys.Count : _nameKeys.Count + Columns - 1) / Columns);

        ShowField();
        Listen(true);
    }

    private void Listen(bool on)
    {
        _keyboard ??= Node.TryResolve<TypedText>();
        if (_keyboard is not null)
        {
            _keyboard.Typed -= Type;
            if (on)
            {
                _keyboard.Typed += Type;
            }
        }
    }

    /// <summary>The plate fits the rows of keys shown: title, hint, field, keys, a line for problems, the button.</summary>
    private void Layout(int rows)
    {
        var height = 5.8f + ((rows - 1) * 0.78f);
        var top = height / 2f;
        _plate.Size = new Vector2(6.6f, height);
        TitleText.LocalPosition = new Vector2(0f, top - 0.65f);
        _closeBtn.LocalPosition = new Vector2(2.75f, top - 0.55f);
        DescText.LocalPosition = new Vector2(0f, top - 1.4f);
        _field.LocalPosition = new Vector2(0f, top - 2.3f);
        var firstRow = top - 3.4f;
        _codeGrid.LocalPosition = new Vector2(0f, firstRow);
        _nameGrid.LocalPosition = new Vector2(0f, firstRow);
        var status = firstRow - ((rows - 1) * 0.78f) - 0.7f;
        StatusText.LocalPosition = new Vector2(0f, status);
        ActionBtn.Node.LocalPosition = new Vector2(0f, status - 0.85f);
    }

    private void ShowField() => FieldText.Text = Node.Resolve<Localization>().Verbatim((_code ? LinkCode.Grouped(Typed) : Typed) + "_");

    private void MakeKeys(Node body, string chars, List<UIButton> keys)
    {
        var all = chars + "\b";
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i];
            var at = new Vector2((i % Columns - ((Columns - 1) / 2f)) * 0.74f, -(i / Columns * 0.78f));
            var label = c is '\b' or ' ' ? "" : body.TryResolve<Localization>()?.Verbatim(c.ToString()) ?? c.ToString();
            var key = UIButton.Create(body, KeyName(c), label, at, new Vector2(0.66f, 0.66f), c == '\b' ? UIStyle.Sun : UIStyle.Deep, () => Type(c), 0.3f);
            key.Label.FollowLanguageFont();
            if (c == '\b')
            {
                // A left arrow: rub out the last character.
                key.Node.AddChild(new SpriteNode("Shaft", "shape/rect") { Size = new Vector2(0.34f, 0.07f), LocalPosition = new Vector2(0.03f, 0f), Color = UIStyle.Ink });
                foreach (var angle in new[] { 40f, -40f })
                {
                    var y = angle > 0 ? 0.055f : -0.055f;
                    key.Node.AddChild(new SpriteNode("Head", "shape/rect") { Size = new Vector2(0.18f, 0.07f), LocalPosition = new Vector2(-0.08f, y), LocalRotation = angle, Color = UIStyle.Ink });
                }
            }
            else if (c == ' ')
            {
                key.Node.AddChild(new SpriteNode("Space", "shape/rect") { Size = new Vector2(0.3f, 0.05f), LocalPosition = new Vector2(0f, -0.1f), Color = Quarrow.Engine.Rendering.Color32.White });
            }

            keys.Add(key);
        }
    }
}
