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

/// <summary>A floating number: it shows, rises and fades, then gives itself back.</summary>
public sealed class ScoreTextInst : TextNode, IPoolable
{
    private static GameEffectsLook Look => UITheme.Default.Game.Effects;

    /// <summary>How long the text shows: it holds for the first half and fades over the second.</summary>
    public static float LifeSeconds => Look.RisingSeconds;

    // Time since the text showed; none while it is back in its pool.
    private float? _life = 0f;
    private Action<ScoreTextInst>? _giveBack;

    public ScoreTextInst()
        : base("ScoreTextInst")
    {
        Style = new TextStyle(GameFonts.Display, Look.RisingSize, Color32.White, Look.RisingOutline, Look.RisingOutlineColor);
        WantsUpdate = true;
    }

    public Vector2 Rise { get; set; } = Look.Rise;

    public bool IsShowing => _life is not null && Active;

    /// <summary>"+5" with the plus, "5" without.</summary>
    public static string Compose(long value, bool needPlus) =>
        (needPlus ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);

    public void Init(string text, Vector2 at, Color32 color, Action<ScoreTextInst>? giveBack)
    {
        Text = text;
        Color = color;
        LocalPosition = at;
        Alpha = 1f;
        Rise = Look.Rise;
        _life = 0f;
        _giveBack = giveBack;
    }

    public void OnTakenFromPool() => _life = 0f;

    public void OnReturnedToPool() => _life = null;

    protected override void OnUpdate()
    {
        if (_life is not { } life)
        {
            return;
        }

        var dt = Clock.UnscaledDeltaTime;
        life += dt;
        _life = life;
        LocalPosition += Rise * dt;
        var half = LifeSeconds * 0.5f;
        Alpha = 1f - UIMotion.Share(life - half, half);
        if (life >= LifeSeconds)
        {
            _life = null;
            _giveBack?.Invoke(this);
        }
    }
}
