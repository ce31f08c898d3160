/*
 * Flies a pooled icon from one point to another in two phases, a throw under gravity and then a
 * straight, accelerating run to the target. Open resets the flight, and OnUpdate feeds frame time
 * into fixed steps of StepPhysics, then draws the icon a little ahead of the last step. The launch
 * phase ends in OnUpdate by elapsed time, while the homing phase ends in StepPhysics, which calls
 * Arrive. Arrive runs the landing callback first and the give-back action last.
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
using Quarrow.Game.Util;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>
/// One flying reward icon: it is thrown up and to a random side for 0.8 s (falling under gravity while it grows),
/// then homes in on its target, speeding up and shrinking, and lands exactly on it even when the target lies below.
/// </summary>
public sealed class UserRewardItem : Node, IPoolable
{
    private static GameEffectsLook Look => UITheme.Default.Game.Effects;

    private readonly SpriteNode _icon;
    private Vector2 _position;
    private Vector2 _velocity;
    private Vector2 _momentum;
    private Vector2 _targetPosition;
    private Vector2 _direction;
    private Flight _stateNumber;
    private bool _homingStarted;
    private float _elapsed;
    /// <summary>
    /// Frame time not yet used up by whole physics steps; it carries over to the next frame.
    /// </summary>
    private float _accumulator;
    private float _homingDistance;
    private Action? _onCompleteAction;
    private Action<UserRewardItem>? _giveBack;

    public UserRewardItem()
        : base("UserRewardItem")
    {
        _icon = AddChild(new SpriteNode("Icon", GameSprites.Coin) { Size = new Vector2(Look.FlyerSize) });
        WantsUpdate = true;
    }

    /// <summary>0 while launched, 1 while homing.</summary>
    public int StateNumber => (int)_stateNumber;

    public Vector2 Position => _position;

    public bool IsFlying { get; private set; }

    /// <summary>
    /// Clears what the previous flight left behind, as the item is reused. _direction and
    /// _homingDistance are not reset here because homing sets both before it reads them.
    /// </summary>
    public void Open(Vector2 from, Vector2 target, string sprite, Action? onComplete, Action<UserRewardItem>? giveBack)
    {
        _position = from;
        _targetPosition = target;
        _icon.Sprite = sprite;
        _onCompleteAction = onComplete;
        _giveBack = giveBack;
        _stateNumber = Flight.Launched;
        _homingStarted = false;
        _elapsed = 0f;
        _accumulator = 0f;
        _velocity = Vector2.Zero;

        // The throw: sideways 0.5 … 1 to a random side, upwards 3.5 … 5.
        var random = Resolve<GameRandom>();
        var x = random.RandomRange(Look.ThrowSideways.X, Look.ThrowSideways.Y);
        x = random.DiceRandom(0.5f) ? x : -x;
        _momentum = new Vector2(x, random.RandomRange(Look.ThrowUp.X, Look.ThrowUp.Y));
        LocalPosition = from;
        LocalScale = new Vector2(Look.FlyerSmallest);
        IsFlying = true;
    }

    public void OnTakenFromPool()
    {
        LocalScale = new Vector2(Look.FlyerSmallest);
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
        var step = Look.PhysicsStep;
        // Fixed steps keep the path independent of the frame rate: with a step of 0.02, a frame of
        // 0.05 runs two steps and leaves 0.01. The IsFlying test stops the loop once a step has
        // landed the icon.
        while (_accumulator >= step && IsFlying)
        {
            _accumulator -= step;
            StepPhysics(step);
        }

        if (!IsFlying)
        {
            // The icon landed in the loop above and may already be back in its pool, so it must
            // not be moved or scaled any more.
            return;
        }

        _elapsed += dt;
        var drawn = _position + (_velocity * _accumulator);
        if (_stateNumber == Flight.Launched)
        {
            LocalPosition = drawn;
            LocalScale = new Vector2(UIMotion.EaseOutExpo(UIMotion.Share(_elapsed, Look.LaunchSeconds)));
            if (_elapsed > Look.LaunchSeconds)
            {
                // The floor keeps the later distance ratio from dividing by zero when the throw
                // ends on the target.
                _homingDistance = Math.Max(0.001f, Vector2.Distance(_targetPosition, _position));
                // Drops the look-ahead drawn above, since the first homing step discards the
                // throw's speed.
                LocalPosition = _position;
                LocalScale = Vector2.One;
                _stateNumber = Flight.Homing;
            }

            return;
        }

        // Homing: drawn where it will be, unless that is already past the target.
        if (_homingStarted && Vector2.Dot(_targetPosition - drawn, _direction) <= 0f)
        {
            // The icon keeps its last drawn place until a physics step lands it. _direction
            // belongs to this flight only once _homingStarted is set, hence that test first.
            return;
        }

        LocalPosition = drawn;
        LocalScale = new Vector2(UIMotion.EaseOutExpo(UIMotion.Share(Vector2.Distance(_targetPosition, _position), _homingDistance)));
    }

    /// <summary>One physics step (public for tests that step the flight by hand).</summary>
    public void StepPhysics(float step)
    {
        if (_stateNumber == Flight.Launched)
        {
            // Gravity is added to momentum as a force, so the resulting acceleration is Gravity /
            // Mass.
            _momentum.Y += Look.Gravity * step;
            _velocity = _momentum / Look.Mass;
            _position += _velocity * step;
            return;
        }

        if (!_homingStarted)
        {
            _homingStarted = true;
            var to = _targetPosition - _position;
            // Already on the target there is no direction to normalize; any unit vector will do,
            // because the first step then overshoots and lands.
            _direction = to.LengthSquared() > 0f ? Vector2.Normalize(to) : Vector2.UnitY;
            _momentum = Vector2.Zero;
        }

        _momentum += _direction * Look.HomingForce * step;
        _velocity = _momentum / Look.Mass;
        var next = _position + (_velocity * step);
        var rest = _targetPosition - next;
        // Lands within 0.0001 units of the target (1e-8 is the squared distance) or once the step
        // would pass it, when the rest points against _direction. The length test comes first so
        // that a zero vector is never normalized.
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
        // Set before the callback, so that OnUpdate stops whatever the callback does.
        IsFlying = false;
        var done = _onCompleteAction;
        _onCompleteAction = null;
        try
        {
            done?.Invoke();
        }
        catch (Exception e)
        {
            // A failing callback is only logged, so the item is still given back below.
            Log.Error($"a flying reward's landing failed: {e}");
        }

        _giveBack?.Invoke(this);
    }

    private enum Flight
    {
        Launched,
        Homing,
    }
}
