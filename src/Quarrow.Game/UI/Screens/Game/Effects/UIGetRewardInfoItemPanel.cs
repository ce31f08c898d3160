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
