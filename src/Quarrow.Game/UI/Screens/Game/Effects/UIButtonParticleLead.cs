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
