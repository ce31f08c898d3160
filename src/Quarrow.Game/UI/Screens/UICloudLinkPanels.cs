/*
 * Shows an account's transfer code and takes typed input, a code or a computer's name, through a
 * keypad. The code panel shows the code the cloud service has kept or asks for one; the answer
 * arrives in a callback that shows it, reports a problem, or closes the panel and passes the
 * refusal on. The keypad is one popup with two modes, both set up by OpenFor. Keys and keyboard
 * meet in Type, and the button and Enter in OnClickAction, which hands the text to the caller's
 * callback. The keypad does not close itself afterwards: that is left to the caller.
 */
using System.Numerics;
using System.Text;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Services;
using Quarrow.Game.Services.Online;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens;

/// <summary>The account's transfer code: shown, copied to the clipboard, or replaced by a new one (the old one stops linking).</summary>
public sealed class UITransferCodePanel : UIPopupPanel
{
    /// <summary>
    /// Set by Create; it supplies the kept code and answers requests for a new one.
    /// </summary>
    private CloudSaveService _cloud = null!;

    public TextNode CodeText { get; private set; } = null!;

    public TextNode StatusText { get; private set; } = null!;

    public UIButton CopyBtn { get; private set; } = null!;

    public UIButton NewCodeBtn { get; private set; } = null!;

    /// <summary>The code shown ("" while none).</summary>
    public string Code { get; private set; } = "";

    /// <summary>The server refused this computer while a code was asked for.</summary>
    public Action<CloudFailure>? OnRefused { get; set; }

    private static CloudTheme Look => UITheme.Default.Cloud;

    public static UITransferCodePanel Create(Node popupRoot, CloudSaveService cloud)
    {
        var t = Look;
        // The close handler captures this variable before the panel exists; it is read only when
        // the handler runs, after the assignment below.
        UITransferCodePanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UITransferCodePanel", "UI_CLOUD_CODE", t.Plate, out var body, () => panel.Close());
        panel = node.AddBehaviour(new UITransferCodePanel { _cloud = cloud });

        // Down the plate: the hint, the code in its field, what happened, the two buttons.
        var w = t.Plate.X;
        // The null entries only reserve room: Arrange returns the position of each band, and the
        // elements created below are placed at rows[0] to rows[3]. The order of the entries here
        // must match those indexes.
        var rows = StackLayout.Column(padding: Insets.FromTop(t.CodeTop), justify: StackJustify.Start)
            .Add((Node?)null, new Vector2(w, t.CodeHintRoom)).Add((Node?)null, new Vector2(w, t.CodeFieldRoom))
            .Add((Node?)null, new Vector2(w, t.CodeStatusRoom)).Add((Node?)null, new Vector2(w, t.CodeButtonsRoom))
            .Arrange(t.Plate);
        UIStyle.AddText(body, "Desc", "", rows[0], t.HintSize, UIStyle.Ink, t.TextWidth).Localize("UI_CLOUD_CODE_DESC");
        body.AddChild(new NineSliceNode("Field", "shape/roundrect") { Size = t.CodeField, Border = new Vector4(t.FieldBorder), Color = UIStyle.Deep, LocalPosition = rows[1] });
        panel.CodeText = UIStyle.AddText(body, "Code", "", rows[1], t.CodeSize, UIStyle.Paper, t.CodeWidth);
        panel.CodeText.FollowLanguageFont();
        panel.StatusText = UIStyle.AddText(body, "Status", "", rows[2], t.StatusSize, UIStyle.Ink, t.TextWidth);
        // The same use of empty entries, here for two button positions side by side within the
        // last band.
        var pair = StackLayout.Row(t.CodeButtonGap).Add((Node?)null, t.CodeButton).Add((Node?)null, t.CodeButton).Arrange(new Vector2(w, t.CodeButton.Y), rows[3]);
        panel.CopyBtn = MenuDialog.Button(body, "CopyBtn", "UI_CLOUD_COPY", pair[0], t.CodeButton, UIStyle.Deep, panel.OnClickCopy, t.SmallLabel);
        panel.NewCodeBtn = MenuDialog.Button(body, "NewCodeBtn", "UI_CLOUD_NEW_CODE", pair[1], t.CodeButton, UIStyle.Accent, panel.OnClickNewCode, t.SmallLabel);
        return panel;
    }

    public override void Open()
    {
        Activate();
        base.Open();
        StatusText.Text = "";
        // A code already kept is shown without asking the service, so opening the panel again does
        // not replace it.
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
        // Without a code, as while a request is running or after it failed, there is nothing to
        // copy.
        if (Code.Length == 0)
        {
            return;
        }

        // The message appears only when the shell reports that the copy succeeded.
        if (Node.Resolve<PlatformShell>().CopyToClipboard(Code))
        {
            StatusText.Localize("UI_CLOUD_COPIED");
        }
    }

    public void OnClickNewCode() => Ask(replacing: true);

    /// <summary>
    /// Starts a request and leaves both buttons disabled until the answer comes, so a second one
    /// cannot be started by clicking meanwhile. The old code is dropped at once and does not return
    /// if the request fails.
    /// </summary>
    private void Ask(bool replacing = false)
    {
        Code = "";
        CodeText.Localize("COMMON_33");
        CopyBtn.Interactable = false;
        NewCodeBtn.Interactable = false;
        _cloud.NewLinkCode((code, failure) =>
        {
            // A new try is allowed after success and failure alike, while Copy is enabled only by
            // ShowCode.
            NewCodeBtn.Interactable = true;
            if (code is not null)
            {
                ShowCode(code);
                // The notice about the new code is for an explicit replacement; a first code
                // fetched by Open appears without it.
                if (replacing)
                {
                    StatusText.Localize("UI_CLOUD_NEW_CODE_DESC");
                }

                return;
            }

            CodeText.Text = "";
            // The pattern covers both failures, and OnRefused must be set as well. Without a
            // handler, a refusal is shown like any other failure, by the message below.
            if (failure is CloudFailure.NotLinked or CloudFailure.Insecure && OnRefused is { } refused)
            {
                // The panel closes first, so the handler runs with it already gone and may open
                // something else.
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
        // Ask put a localisation key on this text for its waiting message; the key is replaced
        // before the code is written as plain text.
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
    /// <summary>
    /// Keys per row; MakeKeys uses it to place them and Rows to work out the height.
    /// </summary>
    private const int Columns = 8;
    /// <summary>
    /// Limits the on-screen keys only: in name mode the keyboard may enter other characters, such
    /// as lower case, as long as they are not control characters.
    /// </summary>
    private const string NameKeys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789- ";
    private readonly StringBuilder _typed = new();
    private readonly List<UIButton> _codeKeys = [];
    private readonly List<UIButton> _nameKeys = [];
    /// <summary>
    /// The caller's callback, replaced at each opening; while it is null the action button does
    /// nothing.
    /// </summary>
    private Action<string>? _done;
    private TypedText? _keyboard;
    /// <summary>
    /// The most characters _typed may hold in the current mode; further ones are ignored.
    /// </summary>
    private int _max;
    /// <summary>
    /// True while a transfer code is asked for, false for a name. It selects the keys, the accepted
    /// characters, the grouping and the check before sending.
    /// </summary>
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

    /// <summary>
    /// MakeKeys names the nodes with this and KeyFor searches by it, so both have to go through
    /// here. For example 'A' gives "Key_A", while backspace and space get words.
    /// </summary>
    private static string KeyName(char c) => c switch { '\b' => "Key_Back", ' ' => "Key_Space", _ => "Key_" + c };

    private static CloudTheme Look => UITheme.Default.Cloud;

    public static UIKeypadPanel Create(Node popupRoot)
    {
        var t = Look;
        UIKeypadPanel panel = null!;
        var node = MenuDialog.Build(popupRoot, "UIKeypadPanel", "UI_CLOUD_LINK", new Vector2(t.KeypadWidth, t.Plate.Y), out var body, () => panel.Close());
        panel = node.AddBehaviour(new UIKeypadPanel());
        // These parts are made by MenuDialog.Build and found by name; they are kept because Layout
        // moves and resizes them for each mode.
        panel._plate = (NineSliceNode)body.FindChild("Plate")!;
        panel._closeBtn = body.FindChild("CloseBtn")!;
        panel.TitleText = (TextNode)body.FindChild("Title")!;
        panel.DescText = UIStyle.AddText(body, "Desc", "", default, t.KeypadHintSize, UIStyle.Ink, t.KeypadHintWidth);
        panel._field = body.AddChild(new NineSliceNode("Field", "shape/roundrect") { Size = t.KeypadField, Border = new Vector4(t.FieldBorder), Color = UIStyle.Deep });
        panel.FieldText = UIStyle.AddText(panel._field, "FieldText", "", default, t.KeypadFieldSize, UIStyle.Paper, t.KeypadHintWidth);
        panel.FieldText.FollowLanguageFont();
        panel._codeGrid = body.AddChild(new Node("CodeKeys"));
        panel._nameGrid = body.AddChild(new Node("NameKeys"));
        // Both sets of keys are built once here, and OpenFor only switches between the two grids.
        panel.MakeKeys(panel._codeGrid, LinkCode.Alphabet, panel._codeKeys);
        panel.MakeKeys(panel._nameGrid, NameKeys, panel._nameKeys);
        panel.StatusText = UIStyle.AddText(body, "Status", "", default, t.KeypadStatusSize, UIStyle.Accent, t.KeypadStatusWidth);
        panel.ActionBtn = MenuDialog.Button(body, "ActionBtn", "UI_CLOUD_LINK_BTN", default, t.Answer, UIStyle.Deep, panel.OnClickAction);
        // Must come after MakeKeys, because Rows counts the keys that were made.
        panel.Layout(panel.Rows(code: true));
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
        // Undoes the lock OnClickAction sets when a code is sent; without this call the button
        // stays disabled until the keypad is opened again.
        ActionBtn.Interactable = true;
    }

    /// <summary>One character, from a key or the keyboard: backspace, Enter, or a character the field takes.</summary>
    public void Type(char c)
    {
        if (c == '\b')
        {
            if (_typed.Length > 0)
            {
                // Shortening a StringBuilder's length by one drops its last character.
                _typed.Length--;
            }
        }
        else if (c is '\r' or '\n')
        {
            // Returns at once, so the message OnClickAction may have set is not wiped by the lines
            // below.
            OnClickAction();
            return;
        }
        else if (_typed.Length < _max)
        {
            // Codes are raised to upper case before the alphabet is checked, so 'a' from the
            // keyboard is treated as 'A'; names keep the case typed.
            var up = _code ? char.ToUpperInvariant(c) : c;
            if (_code ? LinkCode.Alphabet.Contains(up, StringComparison.Ordinal) : !char.IsControl(c))
            {
                _typed.Append(up);
            }
        }

        // Reached even when the character was refused or the field was full: a key press of any
        // kind other than Enter replaces the last message.
        StatusText.Text = "";
        ShowField();
    }

    public void OnClickAction()
    {
        // Enter arrives here without passing through the button, so the disabled state has to be
        // checked in code too.
        if (!ActionBtn.Interactable || _done is null)
        {
            return;
        }

        // A code that cannot be normalised is stopped here, before the button is locked and
        // without calling the callback.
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

        // Names lose the spaces at both ends here; the typed text itself stays as it was.
        _done(Typed.Trim());
    }

    public override bool Close()
    {
        // Stops listening first, so keyboard input no longer reaches a closed keypad.
        Listen(false);
        return base.Close();
    }

    /// <summary>
    /// Prepares the popup for one question. Mode, limit, callback and starting text are set before
    /// the field is drawn and the keyboard connected, since ShowField and Type read them.
    /// </summary>
    private void OpenFor(bool code, string title, string desc, string action, string start, int max, Action<string> done)
    {
        Activate();
        base.Open();
        _code = code;
        _max = max;
        _done = done;
        // Text from an earlier opening is discarded; the starting text is added without passing
        // through the checks in Type.
        _typed.Clear().Append(start);
        TitleText.Localize(title);
        if (desc.Length > 0)
        {
            DescText.Localize(desc);
        }
        else
        {
            // The previous opening may have left a localisation key on the hint, so it is replaced
            // before the text is set directly.
            DescText.GetBehaviour<LocalizedText>()?.ForceKeyChange("");
            DescText.Text = "";
        }

        ActionBtn.Label.Localize(action);
        // An earlier code may have been sent and never answered by ShowProblem, which leaves the
        // button locked.
        ActionBtn.Interactable = true;
        StatusText.Text = "";
        _codeGrid.Active = code;
        _nameGrid.Active = !code;
        Layout(Rows(code));

        ShowField();
        Listen(true);
    }

    private void Listen(bool on)
    {
        // Looked up once and kept; if it was not found, the next call tries again, and until then
        // the on-screen keys work alone.
        _keyboard ??= Node.TryResolve<TypedText>();
        if (_keyboard is not null)
        {
            // Removed before it is added, so opening twice without closing does not type each
            // character twice; removing a handler that is not there does nothing.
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
        var t = Look;
        var w = t.KeypadWidth;
        // Both grids share one slot, as high as the rows of the mode shown.
        var keys = new Vector2(w, rows * t.KeyPitch.Y);
        var column = StackLayout.Column(padding: Insets.Vertically(t.KeypadTop, t.KeypadBottom), justify: StackJustify.Start)
            .Add(DescText, new Vector2(w, t.KeypadHintRoom))
            .Add(_field, new Vector2(w, t.KeypadFieldRoom))
            .Space(t.KeypadKeysGap)
            .AddShared([_codeGrid, _nameGrid], keys)
            .Add(StatusText, new Vector2(w, t.KeypadStatusRoom))
            .Add(ActionBtn.Node, new Vector2(w, t.KeypadActionRoom));
        // The height comes from the stacked bands, while the width is fixed to the keypad's.
        var plate = column.Fit() with { X = w };
        _plate.Size = plate;
        column.Arrange(plate);

        // A grid hangs from its first row's middle.
        var firstRow = new Vector2(0f, (keys.Y - t.KeyPitch.Y) / 2f);
        _codeGrid.LocalPosition += firstRow;
        _nameGrid.LocalPosition += firstRow;
        TitleText.LocalPosition = Place.In(plate, Anchor.Top, new Vector2(w, t.TitleBand));
        _closeBtn.LocalPosition = Place.In(plate, Anchor.TopRight, t.Close, Insets.FromTop(t.CloseInset) with { Right = t.CloseInset });
    }

    /// <summary>
    /// Name keys round up to whole rows: 38 characters and backspace make 39 keys, and (39 + 7) / 8
    /// gives 5.
    /// </summary>
    private int Rows(bool code) => (code ? _codeKeys.Count : _nameKeys.Count + Columns - 1) / Columns;

    /// <summary>
    /// Grouping is for display only, so _typed never holds the separators; the underscore marks
    /// where the next character goes.
    /// </summary>
    private void ShowField() => FieldText.Text = Node.Resolve<Localization>().Verbatim((_code ? LinkCode.Grouped(Typed) : Typed) + "_");

    private void MakeKeys(Node body, string chars, List<UIButton> keys)
    {
        // Backspace is added as the last key of either set.
        var all = chars + "\b";
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i];
            var t = Look;
            // Columns are centred on the grid: with 8 of them the offsets run from -3.5 to 3.5
            // pitches. Key 9 lies in column 1 of row 1, at -2.5 pitches across and one pitch down.
            var at = new Vector2((i % Columns - ((Columns - 1) / 2f)) * t.KeyPitch.X, -(i / Columns * t.KeyPitch.Y));
            var label = c is '\b' or ' ' ? "" : body.TryResolve<Localization>()?.Verbatim(c.ToString()) ?? c.ToString();
            // The character is declared inside the loop, so each handler types its own key's
            // character.
            var key = UIButton.Create(body, KeyName(c), label, at, new Vector2(t.Key), c == '\b' ? UIStyle.Sun : UIStyle.Deep, () => Type(c), t.KeyLabel);
            if (label.Length > 0)
            {
                // The two keys drawn as marks have no text to follow the language.
                key.Label.FollowLanguageFont();
            }
            if (c == '\b')
            {
                // A left arrow: rub out the last character.
                key.Node.AddChild(new SpriteNode("Shaft", "shape/rect") { Size = t.ArrowShaft, LocalPosition = t.ArrowShaftAt, Color = UIStyle.Ink });
                foreach (var up in new[] { true, false })
                {
                    // The two strokes of the arrow head mirror each other: the lower one has its
                    // height and its angle negated.
                    var at2 = up ? t.ArrowStrokeAt : t.ArrowStrokeAt with { Y = -t.ArrowStrokeAt.Y };
                    key.Node.AddChild(new SpriteNode("Head", "shape/rect") { Size = t.ArrowStroke, LocalPosition = at2, LocalRotation = up ? t.ArrowAngle : -t.ArrowAngle, Color = UIStyle.Ink });
                }
            }
            else if (c == ' ')
            {
                key.Node.AddChild(new SpriteNode("Space", "shape/rect") { Size = t.SpaceBar, LocalPosition = -Vector2.UnitY * t.SpaceBarDrop, Color = Quarrow.Engine.Rendering.Color32.White });
            }

            keys.Add(key);
        }
    }
}
