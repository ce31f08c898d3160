/*
 * Shows a short reward note that times itself and then hands itself back through the action given
 * to Open. The constructor builds the plate, coin and text once; Open resets the text, place,
 * scale and alpha for each showing, because the pool reuses the node. OnUpdate then advances
 * _time, which doubles as the live flag: while it is null, updates do nothing. Open has to follow
 * the take from the pool, since taking only restarts the time.
 */
using System.Globalization;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Framework.Layout;
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>The "+N" note by the gold counter: it pops in, holds, fades and gives itself back.</summary>
public sealed class UIGetRewardInfoItemPanel : Node, IPoolable
{
    private static GameEffectsLook Look => UITheme.Default.Game.Effects;

    /// <summary>How long the note shows, its fade included.</summary>
    public static float ShowSeconds => Look.NoteSeconds;

    private readonly TextNode _text;

    // Time since the note opened; none while it is back in its pool.
    private float? _time;
    private Action<UIGetRewardInfoItemPanel>? _giveBack;

    public UIGetRewardInfoItemPanel()
        : base("UIGetRewardInfoItemPanel")
    {
        var plate = Look.NotePlate;
        var coin = new Vector2(Look.NoteCoin);
        AddChild(new NineSliceNode("Plate", GameSprites.Bar) { Size = plate, Border = new Vector4(plate.Y / 2f), Color = Look.NotePlateColor });
        AddChild(new SpriteNode("Coin", GameSprites.Coin) { Size = coin, LocalPosition = Place.In(plate, Anchor.Left, coin, Insets.FromLeft(Look.NoteCoinInset)) });
        _text = AddChild(new TextNode("QuantityText") { Style = new TextStyle(GameFonts.Bold, Look.NoteTextSize, GamePanels.Gold), LocalPosition = Vector2.UnitX * Look.NoteTextShift });
        WantsUpdate = true;
    }

    public string Text => _text.Text;

    public void Open(Vector2 at, string text, Action<UIGetRewardInfoItemPanel>? giveBack)
    {
        LocalPosition = at;
        _text.Text = text;
        _time = 0f;
        _giveBack = giveBack;
        LocalScale = new Vector2(Look.NoteStartScale);
        Alpha = 1f;
    }

    public void OnTakenFromPool() => _time = 0f;

    public void OnReturnedToPool() => _time = null;

    protected override void OnUpdate()
    {
        if (_time is not { } time)
        {
            return;
        }

        time += Clock.UnscaledDeltaTime;
        _time = time;
        UIMotion.Settle(this, Look.NoteSettleRate, Clock.UnscaledDeltaTime);
        // The time left drives the fade, not the time passed, so the fade ends just as the note is
        // given back.
        Alpha = UIMotion.Share(ShowSeconds - time, Look.NoteFadeSeconds);
        if (time >= ShowSeconds)
        {
            // Cleared before the call, so later updates stop even when no give-back action was
            // passed.
            _time = null;
            _giveBack?.Invoke(this);
        }
    }
}
