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
        var look = UITheme.Default.Game.Effects;
        var count = (int)Math.Clamp(amount / look.GoldPerIcon, look.FewestIcons, look.MostIcons);
        var landed = 0;
        for (var i = 0; i < count; i++)
        {
            Fly(from, GoldTarget, GameSprites.Coin, () =>
            {
                landed++;
                _hud.GoldBtn.Node.LocalScale = new Vector2(look.GoldLandPop);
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
    public UIGetRewardInfoItemPanel Note(string text) => Note(text, _hud.GoldBtn.Node.WorldPosition + UITheme.Default.Game.Effects.NoteDrop);

    /// <summary>The "+N" note at <paramref name="at"/> (another screen's gold counter).</summary>
    public UIGetRewardInfoItemPanel Note(string text, Vector2 at)
    {
        var note = GetRewardInfoItemPool.Take(Vector2.Zero, _root);
        UIStyle.SetSortingLayer(note, EffectsLayer);
        note.Open(at, text, n => GetRewardInfoItemPool.Return(n));
        return note;
    }
}
