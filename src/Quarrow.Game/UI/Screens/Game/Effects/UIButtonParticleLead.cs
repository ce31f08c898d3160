using System.Collections.Immutable;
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

/// <summary>
/// A light that runs clockwise around a button's border at <see cref="Velocity"/> world units a second: along the
/// top, down the right, back along the bottom and up the left. However far it moves in a frame, it ends on the border.
/// </summary>
public sealed class UIButtonParticleLead : Behaviour
{
    // The corners the light runs through, clockwise from the top left; edge i runs from corner i to the next.
    private static readonly ImmutableArray<Anchor> Corners = [Anchor.TopLeft, Anchor.TopRight, Anchor.BottomRight, Anchor.BottomLeft];

    private SpriteNode? _light;
    private float _totalDist;
    private float _wait;

    public UIButtonParticleLead(Vector2 size) => Size = size;

    public Vector2 Size { get; }

    public float Velocity { get; set; } = UITheme.Default.Game.Effects.LeadSpeed;

    /// <summary>The edge the light runs along: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int RectState { get; private set; }

    /// <summary>The light's place in the button's own units.</summary>
    public Vector2 LightPosition { get; private set; }

    protected override void OnAttached()
    {
        var look = UITheme.Default.Game.Effects;
        _light = Node.AddChild(new SpriteNode("BorderLight", GameSprites.Glow) { Size = new Vector2(look.LeadLight), Color = look.LeadLightColor });
        Restart();
    }

    public void Restart()
    {
        _totalDist = 0f;
        RectState = 0;
        _wait = UITheme.Default.Game.Effects.LeadPause;
        LightPosition = Corner(RectState);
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
            var left = EdgeLength(RectState) - _totalDist;
            if (distance < left)
            {
                _totalDist += distance;
                distance = 0f;
            }
            else
            {
                distance -= left;
                _totalDist = 0f;
                RectState = Next(RectState);
            }
        }

        var start = Corner(RectState);
        var end = Corner(Next(RectState));
        LightPosition = start + ((end - start) * (_totalDist / EdgeLength(RectState)));
        if (_light is not null)
        {
            _light.LocalPosition = LightPosition;
        }
    }

    private Vector2 Corner(int index) => Corners[index].Of(Size);

    private static int Next(int edge) => (edge + 1) % Corners.Length;

    // Each edge runs along one axis: its length is the one component of its run that is not zero.
    private float EdgeLength(int edge)
    {
        var run = Corner(Next(edge)) - Corner(edge);
        return MathF.Abs(run.X + run.Y);
    }
}
