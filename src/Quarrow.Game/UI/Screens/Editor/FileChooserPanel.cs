using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;

namespace Quarrow.Game.UI.Screens.Editor;

/// <summary>
/// The game's own file chooser, drawn like its other panels and worked with the mouse: the folders and stage packs of a
/// folder a page at a time, a click to open a folder or pick a pack, "Up" for the parent folder. In folder mode the
/// shown folder is the choice ("Export here").
/// </summary>
public sealed class FileChooserPanel : Behaviour
{
    public const int RowsPerPage = 8;
    public const string PackExtension = ".qpack";
    // Its sizes are the theme's (FileChooserLook); its parts hang from the plate's top and stand on its bottom edge.
    private static FileChooserLook Look => UITheme.Default.Editor.Chooser;

    private readonly List<Node> _rows = [];
    private ServiceRegistry _run = null!;
    private TextNode _title = null!;
    private TextNode _folderText = null!;
    private TextNode _page = null!;
    private UIButton _here = null!;
    private Action<string>? _picked;
    private bool _folderMode;
    private int _first;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The entries in view, top first: folders end in '/'.</summary>
    public IReadOnlyList<string> Shown { get; private set; } = [];

    public bool IsShown => Node is { IsDestroyed: false, ActiveInHierarchy: true };

    public static FileChooserPanel Create(Node parent, ServiceRegistry run)
    {
        var node = parent.AddChild(new Node("FileChooserPanel") { Active = false });
        var panel = node.AddBehaviour(new FileChooserPanel { _run = run });
        panel.Build();
        return panel;
    }

    private void Build()
    {
        var theme = UITheme.Default;
        var look = Look;
        var plate = look.Plate;
        UIStyle.AddBackdrop(Node, theme.Colors.Dim);
        Node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = plate, Border = new Vector4(look.PlateBorder), Color = theme.Colors.Paper });
        _title = Node.AddChild(new TextNode("Title", "") { Style = theme.Text.Caption with { Color = theme.Colors.Ink }, LocalPosition = FromTop(look.TitleDrop), MaxWidth = plate.X - look.TextInset });
        _folderText = Node.AddChild(new TextNode("Folder", "") { Style = theme.Text.Body with { Size = look.FolderSize }, LocalPosition = FromTop(look.FolderDrop), MaxWidth = plate.X - look.TextInset });
        _page = Node.AddChild(new TextNode("Page", "") { Style = theme.Text.Body with { Size = look.LabelSize }, LocalPosition = new Vector2(look.PageX, look.PageY) });
        UIButton.Create(Node, "PageUpBtn", "^", new Vector2(look.PageButtonsX, look.PageY), look.PageButton, theme.Colors.Slate, () => Page(-1), look.PageSignSize);
        UIButton.Create(Node, "PageDownBtn", "", new Vector2(look.PageButtonsX + look.PageButtonPitch, look.PageY), look.PageButton, theme.Colors.Slate, () => Page(1), look.PageSignSize).Label.Localize("EDITOR_SIGN_DOWN");
        var actions = StackLayout.Row(spacing: look.ActionGap);
        var up = Button("UpBtn", "EDITOR_UP", theme.Colors.Blue, GoUp);
        _here = Button("HereBtn", "EDITOR_HERE", theme.Colors.Green, () => Pick(Folder));
        var cancel = Button("CancelBtn", "EDITOR_CANCEL", theme.Colors.Slate, Hide);
        actions.Add(up.Node, look.ActionButton).Add(_here.Node, look.ActionButton).Add(cancel.Node, look.ActionButton);
        actions.Arrange(actions.Fit(), new Vector2(0f, Place.Snap(Anchor.Bottom.Of(plate).Y + look.ActionsLift)));
        if (_run.TryGet<EngineLoop>() is { } loop)
        {
            loop.Input.Wheel += e =>
            {
                if (IsShown)
                {
                    Page(e.Notches > 0 ? -1 : 1);
                }
            };
        }
    }

    /// <summary>A point on the plate's middle line <paramref name="drop"/> below its top edge.</summary>
    private static Vector2 FromTop(float drop) => Place.Snap(MenuDialog.Below(Look.Plate, drop));

    private UIButton Button(string name, string key, Color32 color, Action click)
    {
        var button = UIButton.Create(Node, name, "", Vector2.Zero, Look.ActionButton, color, click, Look.LabelSize);
        button.Label.Localize(key);
        return button;
    }

    /// <summary>Shows the folders and packs; <paramref name="picked"/> hears the pack chosen.</summary>
    public void ChooseFile(Action<string> picked) => Show(picked, folderMode: false, "EDITOR_CHOOSE_FILE");

    /// <summary>Shows the folders; <paramref name="picked"/> hears the folder chosen with "Export here".</summary>
    public void ChooseFolder(Action<string> picked) => Show(picked, folderMode: true, "EDITOR_CHOOSE_FOLDER");

    private void Show(Action<string> picked, bool folderMode, string titleKey)
    {
        _picked = picked;
        _folderMode = folderMode;
        _title.Localize(titleKey);
        _here.Node.Active = folderMode;
        Node.Active = true;
        Open(Directory.Exists(Folder) ? Folder : Path.GetPathRoot(Path.GetFullPath(".")) ?? "/");
    }

    public void Hide() => Node.Active = false;

    public void Open(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _first = 0;
        Fill();
    }

    public void GoUp()
    {
        if (Directory.GetParent(Folder) is { } parent)
        {
            Open(parent.FullName);
        }
    }

    public void Page(int by)
    {
        var count = Entries().Count;
        _first = Paging.Turn(_first, by, count, RowsPerPage);
        Fill();
    }

    /// <summary>Clicks the entry named <paramref name="name"/> as the mouse would (a folder ends in '/').</summary>
    public void Choose(string name)
    {
        if (name.EndsWith('/'))
        {
            Open(Path.Combine(Folder, name.TrimEnd('/')));
        }
        else
        {
            Pick(Path.Combine(Folder, name));
        }
    }

    private void Pick(string path)
    {
        Hide();
        _picked?.Invoke(path);
    }

    /// <summary>The folder's subfolders (hidden ones left out), then its packs in file mode, each sorted by name.</summary>
    private List<string> Entries()
    {
        try
        {
            var dirs = Directory.EnumerateDirectories(Folder).Select(Path.GetFileName).Where(n => n is { Length: > 0 } && n[0] != '.').Order(StringComparer.OrdinalIgnoreCase).Select(n => n + "/");
            var files = _folderMode ? Enumerable.Empty<string>() : Directory.EnumerateFiles(Folder, "*" + PackExtension).Select(Path.GetFileName).OfType<string>().Order(StringComparer.OrdinalIgnoreCase);
            return [.. dirs!, .. files];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the folder {Folder} cannot be listed: {e.Message}");
            return [];
        }
    }

    private void Fill()
    {
        foreach (var row in _rows)
        {
            row.Destroy();
        }

        _rows.Clear();
        var entries = Entries();
        var shown = entries.Skip(_first).Take(RowsPerPage).ToList();
        Shown = shown;
        // Folder and file names are the player's own.
        var texts = _run.TryGet<Localization>();
        _folderText.Text = texts?.Verbatim(Folder) ?? Folder;
        var theme = UITheme.Default;
        var look = Look;
        var first = FromTop(look.FirstRowDrop).Y;
        var size = new Vector2(look.Plate.X - look.TextInset, look.RowPitch - look.RowGap);
        for (var i = 0; i < shown.Count; i++)
        {
            var name = shown[i];
            var color = name.EndsWith('/') ? theme.Colors.Deep : theme.Colors.Green;
            var button = UIButton.Create(Node, "Entry", texts?.Verbatim(name) ?? name, new Vector2(0f, first - (i * look.RowPitch)), size, color, () => Choose(name), look.LabelSize);
            _rows.Add(button.Node);
        }

        _page.Text = $"{Paging.Page(_first, RowsPerPage)}/{Paging.Pages(entries.Count, RowsPerPage)}";
    }
}
