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
