using Quarrow.Game.Data;
using System.Numerics;
using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>A plate with a label that takes clicks; it plays the click sound and notes itself as the last selected control.</summary>
public sealed class UIButton : Behaviour
{
    private static readonly Color32 _disabledTint = new(0xB8, 0xB2, 0xA6);

    private bool _interactable = true;
    private Color32 _color;

    private UIButton(NineSliceNode plate, TextNode label, HitArea hit, Color32 color)
    {
        Plate = plate;
        Label = label;
        Hit = hit;
        _color = color;
    }

    public event Action? Clicked;

    public NineSliceNode Plate { get; }

    public TextNode Label { get; }

    public HitArea Hit { get; }

    /// <summary>The click sound's effect id.</summary>
    public int AudioIndex { get; set; }

    /// <summary>Tag that decides whether the button becomes the origin of flying rewards.</summary>
    public string? Tag { get; set; } = "UI";

    public Color32 Color
    {
        get => _color;
        set
        {
            _color = value;
            Plate.Color = _interactable ? value : _disabledTint;
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            Plate.Color = value ? _color : _disabledTint;
        }
    }

    /// <summary>Builds a button under <paramref name="parent"/> centred at <paramref name="position"/>.</summary>
    public static UIButton Create(Node parent, string name, string label, Vector2 position, Vector2 size, Color32 color, Action? onClick = null, float textSize = 0.36f, Color32? textColor = null)
    {
        var node = parent.AddChild(new Node(name) { LocalPosition = position });
        var plate = node.AddChild(new NineSliceNode("Plate", "shape/roundrect") { Size = size, Border = new Vector4(0.18f), Color = color });
        var text = node.AddChild(new TextNode("Label", label) { Style = new TextStyle(GameFonts.Bold, textSize, textColor ?? Color32.White), MaxWidth = size.X - 0.1f });
        var hit = node.AddBehaviour(new HitArea(size));
        var button = node.AddBehaviour(new UIButton(plate, text, hit, color));
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }

        return button;
    }

    /// <summary>Acts as if clicked (the keyboard, tests).</summary>
    public void Press()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }

        Node.TryResolve<IUIHost>()?.NoteSelected(Node, Tag);

        Node.TryResolve<SoundManager>()?.PlaySFX(AudioIndex, 1f);

        Clicked?.Invoke();
    }

    protected override void OnAttached() => Hit.Click += OnHitClick;

    protected override void OnDestroyed() => Hit.Click -= OnHitClick;

    private void OnHitClick(PointerEvent e) => Press();
}
