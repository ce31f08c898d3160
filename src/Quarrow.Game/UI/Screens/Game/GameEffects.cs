using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// The game screen's small self-running effects: floating numbers, sparkles, the flying reward icons and the
/// "+N" note by the gold counter. Every piece comes from a pool and gives itself back when it is done.
/// </summary>
public sealed class GameEffects
{
    public const int EffectsLayer = UIStyle.PopupLayer + 1;

    private UIGameMainPanel _hud = null!;
    private Node _root = null!;

    public ObjectPool<UserRewardItem> UserRewardPool { get; private set; } = null!;

    public ObjectPool<ScoreTextInst> ScoreTextPool { get; private set; } = null!;

    public ObjectPool<UIGetRewardInfoItemPanel> GetRewardInfoItemPool { get; private set; } = null!;

    /// <summary>Icons that reached their target (for the log and tests).</summary>
    public int ArrivedCount { get; private set; }

    public static GameEffects Create(Node parent, UIGameMainPanel hud)
    {
        var e = new GameEffects { _hud = hud };
        e._root = parent.AddChild(new Node("UserRewardRoot"));
        e.UserRewardPool = new ObjectPool<UserRewardItem>(() => new UserRewardItem(), name: "UserRewardPool");
        e.ScoreTextPool = new ObjectPool<ScoreTextInst>(() => new ScoreTextInst(), name: "ScoreTextPool");
        e.GetRewardInfoItemPool = new ObjectPool<UIGetRewardInfoItemPanel>(() => new UIGetRewardInfoItemPanel(), name: "GetRewardInfoItemPool");
        parent.AddChild(e.UserRewardPool.Root);
        parent.AddChild(e.ScoreTextPool.Root);
        parent.AddChild(e.GetRewardInfoItemPool.Root);
        return e;
    }

    /// <summary>Where flying gold lands: the coin of the gold display.</summary>
    public Vector2 GoldTarget => _hud.GoldBtn.Node.FindChild("Coin")?.WorldPosition ?? _hud.GoldBtn.Node.WorldPosition;

    /// <summary>Gold flies from <paramref name="from"/> to the gold display; the "+N" note shows when the last icon lands.</summary>
    public void FlyGold(Vector2 from, long amount)
    {
        var count = (int)Math.Clamp(amount / 10, 3, 8);
        var landed = 0;
        for (var i = 0; i < count; i++)
        {
            Fly(from, GoldTarget, GameSprites.Coin, () =>
            {
                landed++;
                _hud.GoldBtn.Node.LocalScale = new Vector2(1.12f);
                if (landed == count)
                {
                    Note("+" + amount.ToString(CultureInfo.InvariantCulture));
                }
            });
        }
    }

    /// <summary>One flying icon from <paramref name="from"/> to <paramref name="target"/>.</summary>
    public UserRewardItem Fly(Vector2 from, Vector2 target, string sprite, Action? onComplete)
    {
        var item = UserRewardPool.Take(Vector2.Zero, _root);
        UIStyle.SetSortingLayer(item, EffectsLayer);
        item.Open(from, target, sprite, () =>
        {
            ArrivedCount++;
            onComplete?.Invoke();
        }, i => UserRewardPool.Return(i));
        return item;
    }

    /// <summary>A number that rises and fades where it is shown.</summary>
    public ScoreTextInst FloatText(string text, Vector2 at, Color32 color)
    {
        var inst = ScoreTextPool.Take(Vector2.Zero, _root);
        UIStyle.SetSortingLayer(inst, EffectsLayer);
        inst.Init(text, at, color, i => ScoreTextPool.Return(i));
        return inst;
    }

    /// <summary>The "+N" note next to the gold counter.</summary>
    public UIGetRewardInfoItemPanel Note(string text)
    {
        var note = GetRewardInfoItemPool.Take(Vector2.Zero, _root);
        UIStyle.SetSortingLayer(note, EffectsLayer);
        note.Open(_hud.GoldBtn.Node.WorldPosition + new Vector2(0f, -0.65f), text, n => GetRewardInfoItemPool.Return(n));
        return note;
    }
}

/// <summary>
/// One flying reward icon: it is thrown up and to a random side for 0.8 s (falling under gravity while it grows),
/// then homes in on its target, speeding up and shrinking, and lands exactly on it even when the target lies below.
/// </summary>
public sealed class UserRewardItem : Node, IPoolable
{
    public const float LaunchSeconds = 0.8f;
    public const float Mass = 0.3f;
    public const float Gravity = -9.81f;
    public const float HomingForce = 15f;
    public const float PhysicsStep = 0.02f;

    private readonly SpriteNode _icon;
    private Vector2 _position;
    private Vector2 _velocity;
    private Vector2 _momentum;
    private Vector2 _targetPosition;
    private Vector2 _direction;
    private int _stateNumber;
    private bool _homingStarted;
    private float _elapsed;
    private float _accumulator;
    private float _homingDistance;
    private Action? _onCompleteAction;
    private Action<UserRewardItem>? _giveBack;

    public UserRewardItem()
        : base("UserRewardItem")
    {
        _icon = AddChild(new SpriteNode("Icon", GameSprites.Coin) { Size = new Vector2(0.55f) });
        WantsUpdate = true;
    }

    /// <summary>0 while launched, 1 while homing.</summary>
    public int StateNumber => _stateNumber;

    public Vector2 Position => _position;

    public bool IsFlying { get; private set; }

    public void Open(Vector2 from, Vector2 target, string sprite, Action? onComplete, Action<UserRewardItem>? giveBack)
    {
        _position = from;
        _targetPosition = target;
        _icon.Sprite = sprite;
        _onCompleteAction = onComplete;
        _giveBack = giveBack;
        _stateNumber = 0;
        _homingStarted = false;
        _elapsed = 0f;
        _accumulator = 0f;
        _velocity = Vector2.Zero;

        // The throw: sideways 0.5 … 1 to a random side, upwards 3.5 … 5.
        var random = Resolve<GameRandom>();
        var x = random.RandomRange(0.5f, 1f);
        x = random.DiceRandom(0.5f) ? x : -x;
        _momentum = new Vector2(x, random.RandomRange(3.5f, 5f));
        LocalPosition = from;
        LocalScale = new Vector2(0.01f);
        IsFlying = true;
    }

    public void OnTakenFromPool()
    {
        LocalScale = new Vector2(0.01f);
    }

    public void OnReturnedToPool() => IsFlying = false;

    protected override void OnUpdate()
    {
        if (!IsFlying)
        {
            return;
        }

        var dt = Clock.UnscaledDeltaTime;
        _accumulator += dt;
        while (_accumulator >= PhysicsStep && IsFlying)
        {
            _accumulator -= PhysicsStep;
            StepPhysics(PhysicsStep);
        }

        if (!IsFlying)
        {
            return;
        }

        _elapsed += dt;
        var drawn = _position + (_velocity * _accumulator);
        if (_stateNumber == 0)
        {
            LocalPosition = drawn;
            LocalScale = new Vector2(EaseOutExpo(Math.Min(1f, _elapsed / LaunchSeconds)));
            if (_elapsed > LaunchSeconds)
            {
                _homingDistance = Math.Max(0.001f, Vector2.Distance(_targetPosition, _position));
                LocalPosition = _position;
                LocalScale = Vector2.One;
                _stateNumber = 1;
            }

            return;
        }

        // Homing: drawn where it will be, unless that is already past the target.
        if (_homingStarted && Vector2.Dot(_targetPosition - drawn, _direction) <= 0f)
        {
            return;
        }

        LocalPosition = drawn;
        LocalScale = new Vector2(EaseOutExpo(Math.Clamp(Vector2.Distance(_targetPosition, _position) / _homingDistance, 0f, 1f)));
    }

    /// <summary>One physics step (public for tests that step the flight by hand).</summary>
    public void StepPhysics(float step)
    {
        if (_stateNumber == 0)
        {
            _momentum.Y += Gravity * step;
            _velocity = _momentum / Mass;
            _position += _velocity * step;
            return;
        }

        if (!_homingStarted)
        {
            _homingStarted = true;
            var to = _targetPosition - _position;
            _direction = to.LengthSquared() > 0f ? Vector2.Normalize(to) : new Vector2(0f, 1f);
            _momentum = Vector2.Zero;
        }

        _momentum += _direction * HomingForce * step;
        _velocity = _momentum / Mass;
        var next = _position + (_velocity * step);
        var rest = _targetPosition - next;
        if (rest.LengthSquared() <= 1e-8f || Vector2.Dot(Vector2.Normalize(rest), _direction) <= 0f)
        {
            Arrive();
            return;
        }

        _position = next;
    }

    private void Arrive()
    {
        _velocity = Vector2.Zero;
        _position = _targetPosition;
        LocalPosition = _targetPosition;
        IsFlying = false;
        var done = _onCompleteAction;
        _onCompleteAction = null;
        try
        {
            done?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"a flying reward's landing failed: {e}");
        }

        _giveBack?.Invoke(this);
    }

    public static float EaseOutExpo(float t) => 0.01f + (0.99f * (1f - MathF.Pow(2f, -10f * t)));
}

/// <summary>A floating number: it shows, rises and fades, then gives itself back.</summary>
public sealed class ScoreTextInst : TextNode, IPoolable
{
    public const float LifeSeconds = 0.9f;

    private float _life;
    private Action<ScoreTextInst>? _giveBack;

    public ScoreTextInst()
        : base("ScoreTextInst")
    {
        Style = new TextStyle(GameFonts.Display, 0.42f, Color32.White, 0.03f, new Color32(0, 0, 0, 120));
        WantsUpdate = true;
    }

    public Vector2 Rise { get; set; } = new(0f, 0.8f);

    public bool IsShowing => _life >= 0f && Active;

    /// <summary>"+5" with the plus, "5" without.</summary>
    public static string Compose(long value, bool needPlus) =>
        (needPlus ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);

    public void Init(string text, Vector2 at, Color32 color, Action<ScoreTextInst>? giveBack)
    {
        Text = text;
        Color = color;
        LocalPosition = at;
        Alpha = 1f;
        Rise = new Vector2(0f, 0.8f);
        _life = 0f;
        _giveBack = giveBack;
    }

    public void OnTakenFromPool() => _life = 0f;

    public void OnReturnedToPool() => _life = -1f;

    protected override void OnUpdate()
    {
        if (_life < 0f)
        {
            return;
        }

        var dt = Clock.UnscaledDeltaTime;
        _life += dt;
        LocalPosition += Rise * dt;
        Alpha = Math.Clamp(1f - ((_life - (LifeSeconds * 0.5f)) / (LifeSeconds * 0.5f)), 0f, 1f);
        if (_life >= LifeSeconds)
        {
            _life = -1f;
            _giveBack?.Invoke(this);
        }
    }
}

/// <summary>The "+N" note by the gold counter: it pops in, holds, fades and gives itself back.</summary>
public sealed class UIGetRewardInfoItemPanel : Node, IPoolable
{
    public const float ShowSeconds = 1.4f;

    private readonly TextNode _text;
    private float _time = -1f;
    private Action<UIGetRewardInfoItemPanel>? _giveBack;

    public UIGetRewardInfoItemPanel()
        : base("UIGetRewardInfoItemPanel")
    {
        AddChild(new NineSliceNode("Plate", GameSprites.Bar) { Size = new Vector2(1.6f, 0.5f), Border = new Vector4(0.25f), Color = Color32.FromHex("#2B2D3A").WithAlpha(0.85f) });
        AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = new Vector2(0.36f), LocalPosition = new Vector2(-0.5f, 0f) });
        _text = AddChild(new TextNode("QuantityText") { Style = new TextStyle(GameFonts.Bold, 0.28f, GamePanels.Gold), LocalPosition = new Vector2(0.15f, 0f) });
        WantsUpdate = true;
    }

    public string Text => _text.Text;

    public void Open(Vector2 at, string text, Action<UIGetRewardInfoItemPanel>? giveBack)
    {
        LocalPosition = at;
        _text.Text = text;
        _time = 0f;
        _giveBack = giveBack;
        LocalScale = new Vector2(0.6f);
        Alpha = 1f;
    }

    public void OnTakenFromPool() => _time = 0f;

    public void OnReturnedToPool() => _time = -1f;

    protected override void OnUpdate()
    {
        if (_time < 0f)
        {
            return;
        }

        _time += Clock.UnscaledDeltaTime;
        LocalScale = Vector2.Lerp(LocalScale, Vector2.One, Math.Min(1f, Clock.UnscaledDeltaTime * 12f));
        Alpha = Math.Clamp((ShowSeconds - _time) / 0.3f, 0f, 1f);
        if (_time >= ShowSeconds)
        {
            _time = -1f;
            _giveBack?.Invoke(this);
        }
    }
}

/// <summary>
/// A light that runs clockwise around a button's border at <see cref="Velocity"/> world units a second: along the
/// top, down the right, back along the bottom and up the left. However far it moves in a frame, it ends on the border.
/// </summary>
public sealed class UIButtonParticleLead : Behaviour
{
    private SpriteNode? _light;
    private float _totalDist;
    private float _wait;

    public UIButtonParticleLead(Vector2 size) => Size = size;

    public Vector2 Size { get; }

    public float Velocity { get; set; } = 3f;

    /// <summary>The edge the light runs along: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int RectState { get; private set; }

    /// <summary>The light's place in the button's own units.</summary>
    public Vector2 LightPosition { get; private set; }

    protected override void OnAttached()
    {
        _light = Node.AddChild(new SpriteNode("BorderLight", GameSprites.Glow) { Size = new Vector2(0.5f), Color = Color32.FromHex("#FFF6C8") });
        Restart();
    }

    public void Restart()
    {
        _totalDist = 0f;
        RectState = 0;
        _wait = 0.5f;
        LightPosition = Corner(0);
        if (_light is not null)
        {
            _light.Active = false;
            _light.LocalPosition = LightPosition;
        }
    }

    protected override void Update()
    {
        var dt = Node.Clock.UnscaledDeltaTime;
        if (_wait > 0f)
        {
            _wait -= dt;
            if (_wait > 0f)
            {
                return;
            }

            if (_light is not null)
            {
                _light.Active = true;
            }
        }

        Advance(Velocity * dt);
    }

    /// <summary>Moves the light <paramref name="distance"/> along the border.</summary>
    public void Advance(float distance)
    {
        if (Size.X <= 0f || Size.Y <= 0f)
        {
            return;
        }

        // Whole laps change nothing; only what is left of the last lap is walked.
        var perimeter = 2f * (Size.X + Size.Y);
        distance %= perimeter;
        while (distance > 0f)
        {
            var edge = RectState is 0 or 2 ? Size.X : Size.Y;
            var left = edge - _totalDist;
            if (distance < left)
            {
                _totalDist += distance;
                distance = 0f;
            }
            else
            {
                distance -= left;
                _totalDist = 0f;
                RectState = (RectState + 1) % 4;
            }
        }

        var start = Corner(RectState);
        var end = Corner((RectState + 1) % 4);
        var length = RectState is 0 or 2 ? Size.X : Size.Y;
        LightPosition = start + ((end - start) * (_totalDist / length));
        if (_light is not null)
        {
            _light.LocalPosition = LightPosition;
        }
    }

    private Vector2 Corner(int index)
    {
        var h = Size * 0.5f;
        return index switch
        {
            0 => new Vector2(-h.X, h.Y),
            1 => new Vector2(h.X, h.Y),
            2 => new Vector2(h.X, -h.Y),
            _ => new Vector2(-h.X, -h.Y),
        };
    }
}

/// <summary>Sums of reward packages: "gold" for gold, keys starting with "ITM" for in-game items.</summary>
public static class RewardItem
{
    public static void AccumateWith(IReadOnlyDictionary<string, int> package, Dictionary<string, int> sums)
    {
        foreach (var (key, quantity) in package)
        {
            sums[key] = sums.TryGetValue(key, out var had) ? had + quantity : quantity;
        }
    }

    public static void DispatchWith(IReadOnlyDictionary<string, int> sums, Action<int>? onGold, Action<string, int>? onItem)
    {
        foreach (var (key, quantity) in sums)
        {
            if (key == "gold")
            {
                onGold?.Invoke(quantity);
            }
            else if (key.StartsWith("ITM", StringComparison.Ordinal))
            {
                onItem?.Invoke(key, quantity);
            }
        }
    }
}

/// <summary>The first-stage tutorial's dimmed cover, with a spotlight on the firing area and one on its button.</summary>
public sealed class TutorialMask
{
    public MaskOverlayNode Overlay { get; private set; } = null!;

    /// <summary>Where the spotlight over the board is (world units).</summary>
    public Vector2 Hole
    {
        get => Overlay.Holes.Count > 0 ? Overlay.Holes[0].Center : default;
        set
        {
            Overlay.ClearHoles();
            Overlay.AddHole(value, new Vector2(5.6f, 6.2f), "shape/circle");
        }
    }

    public static TutorialMask Create(Node parent)
    {
        var overlay = parent.AddChild(new MaskOverlayNode("TutorialMask", "tutorial") { Color = new Color32(0x10, 0x10, 0x18, 0x90) });
        return new TutorialMask { Overlay = overlay };
    }
}
