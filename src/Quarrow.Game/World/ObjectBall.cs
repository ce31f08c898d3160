using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Physics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// One ball of a volley. The flight is kinematic: at each contact the ball casts its circle ahead, keeps the
/// first contact as its next target and the reflected direction to take there, and flies straight to it.
/// </summary>
public sealed class ObjectBall
{
    public enum State
    {
        Ready = 0,
        Shooting = 1,
        Return = 2,
        Gather = 3,
    }

    public enum BTType
    {
        MainBT = 0,
    }

    public struct BTShootingParam
    {
        public int LastEnterShootingFrameCount { get; internal set; }
    }

    public struct BTGatherParam;

    private const int CastHitCacheCount = 16;
    private const float CastDistance = 9999f;
    private const int FloorGraceFrames = 5;

    private readonly QuarrowWorld _world;
    private readonly CastHit[] _castHitCache = new CastHit[CastHitCacheCount];

    // Pass-through items the ball is inside and has already set off.
    private readonly BoxCollider?[] _insideTriggers = new BoxCollider?[4];
    private BoxCollider? _lastHitCollider;
    private Vector2 _targetNormal;

    // The path since the ball last changed the board: its contacts (to see it repeat), its game time, its turn-offs.
    private readonly Contact[] _contacts = new Contact[Constant.BallContactMemory];
    private int _contactCount;
    private int _contactNext;
    private float _idleSeconds;
    private float _flightSeconds;
    private int _deflections;

    internal ObjectBall(QuarrowWorld world)
    {
        _world = world;
    }

    public int AttackPoint { get; } = 1;
    public float Radius { get; private set; } = 0.09f;
    public Vector2 ReflectDir { get; private set; }
    public Vector2 Direction { get; private set; }
    public float Speed { get; private set; }
    public Vector2 MoveTargetPoint { get; private set; }
    public float ReturnVelocity { get; private set; }
    public State CurrentState { get; private set; }
    public BallData? Skin { get; private set; }
    public float RotateVelocity { get; private set; }
    private BTShootingParam _shootingRecord;
    private BTGatherParam _gatherRecord;

    // The ball's state records, read-only outside it.
    public ref readonly BTShootingParam ShootingRecord => ref _shootingRecord;
    public ref readonly BTGatherParam GatherRecord => ref _gatherRecord;

    public Vector2 Position { get; set; }

    /// <summary>Sprite rotation in degrees.</summary>
    public float Rotation { get; private set; }

    /// <summary>Sprite opacity; the ball fades out near the return point.</summary>
    public float Alpha { get; private set; } = 1f;

    public bool IsVisible { get; private set; }

    /// <summary>Taken from the pool and not yet returned.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>The collider of the current target; its hits are skipped by the next cast.</summary>
    public BoxCollider? LastHitCollider
    {
        get => _lastHitCollider;
        internal set => _lastHitCollider = value;
    }

    /// <summary>Set by the view layer to its node for this ball.</summary>
    public object? View { get; set; }

    public void Init(float aSpeed, BallData aBallData)
    {
        ArgumentNullException.ThrowIfNull(aBallData);
        Speed = aSpeed;
        Skin = aBallData;
        Radius = aBallData.Size / 200f;
        ChangeReadyState();
        Rotation = 0f;
    }

    public void Shooting(Vector2 initDir)
    {
        Direction = initDir;
        ChangeShootingState();
    }

    /// <summary>Takes over <paramref name="other"/>'s whole flight: where it is, where it heads and what it is inside.</summary>
    internal void CopyFlightOf(ObjectBall other)
    {
        Radius = other.Radius;
        ReflectDir = other.ReflectDir;
        Direction = other.Direction;
        Speed = other.Speed;
        MoveTargetPoint = other.MoveTargetPoint;
        ReturnVelocity = other.ReturnVelocity;
        CurrentState = other.CurrentState;
        Skin = other.Skin;
        RotateVelocity = other.RotateVelocity;
        _shootingRecord = other._shootingRecord;
        _gatherRecord = other._gatherRecord;
        Position = other.Position;
        Rotation = other.Rotation;
        Alpha = other.Alpha;
        IsVisible = other.IsVisible;
        _lastHitCollider = other._lastHitCollider;
        _targetNormal = other._targetNormal;
        Array.Copy(other._insideTriggers, _insideTriggers, _insideTriggers.Length);
        Array.Copy(other._contacts, _contacts, _contacts.Length);
        _contactCount = other._contactCount;
        _contactNext = other._contactNext;
        _idleSeconds = other._idleSeconds;
        _flightSeconds = other._flightSeconds;
        _deflections = other._deflections;
    }

    public void ChangeReadyState()
    {
        _lastHitCollider = null;
        Array.Clear(_insideTriggers);
        IsVisible = false;
        CurrentState = State.Ready;
    }

    private void ChangeShootingState()
    {
        ForgetPath();
        _flightSeconds = 0f;
        IsVisible = true;
        Alpha = 1f;
        _shootingRecord.LastEnterShootingFrameCount = (int)_world.Clock.FrameCount;
        CastBricks(false);
        CurrentState = State.Shooting;
    }

    /// <summary>Finds the next target and the direction to leave it in.</summary>
    public void CastBricks(bool needStuckCalc)
    {
        CastBricks(needStuckCalc, retried: false);
    }

    private void CastBricks(bool needStuckCalc, bool retried)
    {
        if (!(MathF.Abs(Direction.X) >= 1e-6f || MathF.Abs(Direction.Y) >= 1e-6f))
        {
            Direction = new Vector2(0f, 1f);
        }

        var count = Cast();
        if (LeaveTouchingSolids(count))
        {
            count = Cast();
        }

        ForgetTriggersLeft();
        var found = -1;
        for (var i = 0; i < count; i++)
        {
            ref var hit = ref _castHitCache[i];
            if (hit.Distance <= 0f)
            {
                // What the ball already touches: a solid it now leaves, or a pass-through item it is in or leaves.
                // Only an item it starts to enter here is a target (it is reached at once).
                if (needStuckCalc || IsSolid(hit.Collider) || IsInsideTrigger(hit.Collider) || ReferenceEquals(hit.Collider, _lastHitCollider) || Vector2.Dot(Direction, hit.Normal) >= 0f)
                {
                    continue;
                }
            }
            else if (IsInsideTrigger(hit.Collider) || (ReferenceEquals(hit.Collider, _lastHitCollider) && !IsSolid(hit.Collider)))
            {
                // An item the ball is passing through. A solid just left is not skipped: a ball that rounding
                // left a hair off its surface, and that another contact turned back, meets it again at once.
                continue;
            }
            found = i;
            break;
        }

        if (found < 0)
        {
            Log.Error($"{Position} {Direction}\n'-1 == foundHitIndex'");
            _lastHitCollider = null;
            if (!retried)
            {
                CastBricks(false, retried: true);
            }

            return;
        }

        var chosen = _castHitCache[found];
        _lastHitCollider = chosen.Collider;
        _targetNormal = chosen.Normal;
        MoveTargetPoint = chosen.Centroid;
        var d = Direction;
        var n = chosen.Normal;
        var reflect = SafeNormalize(d - (2f * Vector2.Dot(d, n) * n));

        if (Skin?.ReflectType == BallReflectType.Random && chosen.Collider.Layer != Constant.LayerSideUpBound)
        {
            reflect = RandomReflect(reflect, n, _world.ShootingRecord.ReflectRandomAngle);
        }
        else
        {
            reflect = Nudge(reflect, n);
        }

        ReflectDir = reflect;
        RotateVelocity = SignedAngle(new Vector2(0f, 1f), n) < 0f ? -Constant.ReflectRotateVelocity : Constant.ReflectRotateVelocity;
    }

    private int Cast() => _world.Collision.CircleCast(Position, Radius, Direction, CastDistance, Constant.CastBrickLayerMask, _castHitCache);

    /// <summary>
    /// A ball touching solid colliders (the one it bounced off, a neighbour at a corner, a wall) must leave along a
    /// direction that enters none of them, or the next flight would carry it inside. Touching two or more and
    /// heading into one, it leaves along the sum of their normals (a corner); touching one, it is reflected off
    /// it. What still enters one is reflected again, and in the last resort the ball leaves along a normal.
    /// </summary>
    /// <returns>Whether <see cref="Direction"/> changed.</returns>
    private bool LeaveTouchingSolids(int count)
    {
        var touching = 0;
        var entering = false;
        var sum = Vector2.Zero;
        var d = Direction;
        for (var i = 0; i < count; i++)
        {
            ref var hit = ref _castHitCache[i];
            if (hit.Distance > 0f)
            {
                break;
            }

            if (!IsSolid(hit.Collider))
            {
                continue;
            }

            touching++;
            sum += hit.Normal;
            entering |= Vector2.Dot(d, hit.Normal) < 0f;
        }

        if (!entering)
        {
            return false;
        }

        if (touching >= 2)
        {
            var corner = SafeNormalize(sum);
            if (corner != Vector2.Zero)
            {
                d = corner;
            }
        }

        for (var round = 0; round < 4; round++)
        {
            var worst = WorstEntering(count, d, out var normal);
            if (worst >= 0f)
            {
                Direction = d;
                return true;
            }

            d = SafeNormalize(d - (2f * Vector2.Dot(d, normal) * normal));
        }

        // Wedged between surfaces that face each other: any of their normals, or a slide along one, that enters none.
        for (var i = 0; i < count && _castHitCache[i].Distance <= 0f; i++)
        {
            var n = _castHitCache[i].Normal;
            if (!IsSolid(_castHitCache[i].Collider))
            {
                continue;
            }

            foreach (var candidate in (ReadOnlySpan<Vector2>)[n, new Vector2(-n.Y, n.X), new Vector2(n.Y, -n.X)])
            {
                if (WorstEntering(count, candidate, out _) >= 0f)
                {
                    Direction = candidate;
                    return true;
                }
            }
        }

        Log.Warning($"ball at {Position} is wedged; it leaves along {d}");
        Direction = d;
        return true;
    }

    /// <summary>The smallest d·n over the solids touched (negative: d enters that one), and its normal.</summary>
    private float WorstEntering(int count, Vector2 d, out Vector2 normal)
    {
        var worst = float.PositiveInfinity;
        normal = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            ref var hit = ref _castHitCache[i];
            if (hit.Distance > 0f)
            {
                break;
            }

            if (!IsSolid(hit.Collider))
            {
                continue;
            }

            var dot = Vector2.Dot(d, hit.Normal);
            if (dot < worst)
            {
                worst = dot;
                normal = hit.Normal;
            }
        }

        return worst;
    }

    /// <summary>Walls, floor, the iron block and every brick that reflects balls; pass-through items are not.</summary>
    private static bool IsSolid(BoxCollider collider) =>
        collider.Owner is not ObjectBrick brick || brick.IsBlocking || !brick.IsItem;

    private bool IsInsideTrigger(BoxCollider collider)
    {
        foreach (var c in _insideTriggers)
        {
            if (ReferenceEquals(c, collider))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An item the ball has set off is not set off again until the ball has left it.</summary>
    private void EnterTrigger(BoxCollider collider)
    {
        if (IsInsideTrigger(collider))
        {
            return;
        }

        for (var i = 0; i < _insideTriggers.Length; i++)
        {
            if (_insideTriggers[i] is null)
            {
                _insideTriggers[i] = collider;
                return;
            }
        }

        // More items at once than slots: the oldest is forgotten.
        Array.Copy(_insideTriggers, 1, _insideTriggers, 0, _insideTriggers.Length - 1);
        _insideTriggers[^1] = collider;
    }

    /// <summary>Items the ball has left (with a little room for rounding at their surface) can be set off again.</summary>
    private void ForgetTriggersLeft()
    {
        const float room = 0.01f;
        var reach = Radius + room;
        for (var t = 0; t < _insideTriggers.Length; t++)
        {
            var c = _insideTriggers[t];
            if (c is null)
            {
                continue;
            }

            var min = c.Min;
            var max = c.Max;
            var dx = MathF.Max(0f, MathF.Max(min.X - Position.X, Position.X - max.X));
            var dy = MathF.Max(0f, MathF.Max(min.Y - Position.Y, Position.Y - max.Y));
            if (c.World is null || !c.Enabled || (dx * dx) + (dy * dy) > reach * reach)
            {
                _insideTriggers[t] = null;
            }
        }
    }

    /// <summary>
    /// The random kind's turn of a bounce, never into the surface: when the drawn angle would point the ball into
    /// it, the opposite angle is taken, and failing that the plain nudged bounce.
    /// </summary>
    public static Vector2 RandomReflect(Vector2 reflect, Vector2 normal, float degrees)
    {
        const float minimumLeave = 1e-3f;
        var turned = Rotate(reflect, degrees);
        if (Vector2.Dot(turned, normal) > minimumLeave)
        {
            return turned;
        }

        turned = Rotate(reflect, -degrees);
        return Vector2.Dot(turned, normal) > minimumLeave ? turned : Nudge(reflect, normal);
    }

    /// <summary>
    /// Turns a bounce by 0.05° away from the surface normal, so that no ball repeats a perpendicular path forever;
    /// a head-on bounce turns anticlockwise.
    /// </summary>
    public static Vector2 Nudge(Vector2 reflect, Vector2 normal)
    {
        var tangent = new Vector2(-normal.Y, normal.X);
        return Vector2.Dot(tangent, reflect) < 0f
            ? Rotate(reflect, -Constant.ReflectThresholdsAngle)
            : Rotate(reflect, Constant.ReflectThresholdsAngle);
    }

    internal void Tick(float dt)
    {
        // Nothing moves in a frame of no game time, not even a ball that rests exactly on its next contact.
        if (!(dt > 0f))
        {
            return;
        }

        switch (CurrentState)
        {
            case State.Shooting:
                TickShooting(dt);
                break;
            case State.Return:
                TickReturn(dt, gather: false);
                break;
            case State.Gather:
                TickReturn(dt, gather: true);
                break;
        }
    }

    private void TickShooting(float dt)
    {
        _idleSeconds += dt;
        _flightSeconds += dt;
        if (_flightSeconds >= Constant.BallFlightLimitSeconds && !_world.KeepBallsInFlight)
        {
            // However it keeps changing the board, a ball's flight has an end: it comes home as gathered.
            _world.CountBallRescue(BallRescue.FlightLimit);
            ChangeGatherState();
            return;
        }

        Rotation += dt * RotateVelocity;
        var step = dt * Speed;
        var next = Position + (Direction * step);
        var ahead = Vector2.Dot(SafeNormalize(MoveTargetPoint - next), SafeNormalize(MoveTargetPoint - Position));
        if (ahead > 0f)
        {
            Position = next;
            return;
        }

        var collider = _lastHitCollider;
        if (collider is null || collider.World is null)
        {
            PassThroughTarget(step);
            return;
        }

        if (collider.Layer == Constant.LayerReturnBound && _world.Clock.FrameCount > ShootingRecord.LastEnterShootingFrameCount + FloorGraceFrames && !_world.KeepBallsInFlight)
        {
            ChangeReturnState();
            return;
        }

        var changed = false;
        var contact = MoveTargetPoint;
        var arriving = Direction;
        if (collider.Enabled && collider.Owner is ObjectBrick brick)
        {
            // Only this contact's own brick counts: points taken off it, or its extra ball collected. (A laser
            // set off again and again changes other bricks, yet a ball can pump it on a path that never ends.)
            var (points, going) = (brick.HealthPoint, brick.IsDestroying);
            var hit = brick.OnTriggerBall(this);
            changed = brick.HealthPoint != points || brick.IsDestroying != going;
            if (hit != BallHitResult.Reflect)
            {
                EnterTrigger(collider);
            }

            switch (hit)
            {
                case BallHitResult.Warp:
                    if (!OnEnterWarpItem())
                    {
                        // A warp without its exit is a plain pass-through item.
                        PassThroughTarget(step);
                    }

                    TurnOffIfEndless(collider, contact, arriving, changed, surface: null);
                    return;
                case BallHitResult.Fan:
                    Direction = Rotate(new Vector2(0f, 1f), _world.Random.RandomRange(-Constant.BrickFanUpAngleRange, Constant.BrickFanUpAngleRange));
                    Position = MoveTargetPoint;
                    CastBricks(false);
                    TurnOffIfEndless(collider, contact, arriving, changed, surface: null);
                    return;
                case BallHitResult.Pass:
                    PassThroughTarget(step);
                    TurnOffIfEndless(collider, contact, arriving, changed, surface: null);
                    return;
            }
        }
        else if (collider.Layer == Constant.LayerItemIronBlock)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickIron);
        }

        var rest = MathF.Max(0f, step - Vector2.Distance(MoveTargetPoint, Position));
        Position = MoveTargetPoint;
        Direction = ReflectDir;
        if (IsEndless(collider, contact, arriving, changed))
        {
            TurnOff(_targetNormal);
            if (CurrentState != State.Shooting)
            {
                return;
            }
        }

        CastBricks(false);
        AdvanceTowardTarget(rest);
    }

    /// <summary>After a pass-through contact (an item, a warp, a fan): a ball on a path that never ends is turned off it where it is.</summary>
    private void TurnOffIfEndless(BoxCollider collider, Vector2 contact, Vector2 arriving, bool changed, Vector2? surface)
    {
        if (CurrentState != State.Shooting || !IsEndless(collider, contact, arriving, changed))
        {
            return;
        }

        TurnOff(surface);
        if (CurrentState == State.Shooting)
        {
            CastBricks(false);
        }
    }

    /// <summary>One bounce of the ball's path, remembered to see the path close.</summary>
    private readonly record struct Contact(BoxCollider Collider, Vector2 Point, Vector2 Arriving);

    /// <summary>
    /// A contact that changed the board starts the path afresh (false). Otherwise the contact is remembered, and the
    /// ball counts as on a path that never ends (true) when it comes back to a remembered contact (the same
    /// collider, the same spot, the same heading) or has changed nothing for too long.
    /// </summary>
    private bool IsEndless(BoxCollider collider, Vector2 contact, Vector2 arriving, bool changed)
    {
        if (changed || _world.KeepBallsInFlight)
        {
            ForgetPath();
            return false;
        }

        const float samePoint = 1e-3f;
        const float sameHeading = 0.9999999f;
        for (var i = 0; i < _contactCount; i++)
        {
            ref readonly var c = ref _contacts[i];
            if (ReferenceEquals(c.Collider, collider) && Vector2.DistanceSquared(c.Point, contact) < samePoint * samePoint && Vector2.Dot(c.Arriving, arriving) > sameHeading)
            {
                _world.CountBallRescue(BallRescue.Repeat);
                return true;
            }
        }

        _contacts[_contactNext] = new Contact(collider, contact, arriving);
        _contactNext = (_contactNext + 1) % _contacts.Length;
        _contactCount = Math.Min(_contactCount + 1, _contacts.Length);
        if (_idleSeconds < Constant.BallIdleDeflectSeconds + (Constant.BallIdleDeflectStepSeconds * _deflections))
        {
            return false;
        }

        _world.CountBallRescue(BallRescue.Idle);
        return true;
    }

    /// <summary>
    /// The way out of a path that never ends: the ball's heading is turned by a growing angle, to the side that
    /// heads further down (never back into the surface it leaves, if any), and after a few turns that changed
    /// nothing the ball comes home as gathered.
    /// </summary>
    private void TurnOff(Vector2? surface)
    {

        _deflections++;
        _contactCount = 0;
        _contactNext = 0;
        if (_deflections > Constant.BallDeflectionsBeforeHome)
        {
            _world.CountBallRescue(BallRescue.Home);
            ChangeGatherState();
            return;
        }

        var angle = Constant.BallDeflectAngle * _deflections;
        var down = Rotate(Direction, angle).Y <= Rotate(Direction, -angle).Y ? angle : -angle;
        Direction = surface is { } normal ? RandomReflect(Direction, normal, down) : Rotate(Direction, down);
    }

    private void ForgetPath()
    {
        _contactCount = 0;
        _contactNext = 0;
        _idleSeconds = 0f;
        _deflections = 0;
        Array.Clear(_contacts);
    }

    /// <summary>Flies on through the target (an item brick, or a brick already gone) and casts again.</summary>
    private void PassThroughTarget(float step)
    {
        var rest = MathF.Max(0f, step - Vector2.Distance(MoveTargetPoint, Position));
        Position = MoveTargetPoint;
        CastBricks(false);
        AdvanceTowardTarget(rest);
    }

    /// <summary>
    /// The part of this tick's travel left after a contact is flown along the new direction, which the cast has
    /// already turned away from everything the ball touches, and ends at the next contact at the latest, which
    /// the following tick then handles (a wall next to a corner, a brick beside the wall, a long frame).
    /// </summary>
    private void AdvanceTowardTarget(float rest)
    {
        if (rest <= 0f || CurrentState != State.Shooting)
        {
            return;
        }

        var toTarget = Vector2.Distance(MoveTargetPoint, Position);
        Position = rest >= toTarget ? MoveTargetPoint : Position + (Direction * rest);
    }

    /// <summary>Teleports through the stage's warp exit, turned by 0.05°; false when the stage has no exit (any more).</summary>
    public bool OnEnterWarpItem()
    {
        var exit = _world.AppearanceRecord.WarpExitBrickInst;
        if (exit is null || exit.IsRemoved || exit.Collider?.World is null)
        {
            return false;
        }

        Position = exit.Position;
        EnterTrigger(exit.Collider);
        var angle = SignedAngle(new Vector2(0f, 1f), Direction) + Constant.ReflectThresholdsAngle;
        Direction = Rotate(new Vector2(0f, 1f), angle);
        CastBricks(false);
        return true;
    }

    public void ChangeReturnState()
    {
        ref readonly var shooting = ref _world.ShootingRecord;
        if (shooting.BallReturnCount == 0)
        {
            var start = _world.Session.BallStartPoint;
            var x = Math.Clamp(Position.X, -Constant.ReturnBallClampOffsetX, Constant.ReturnBallClampOffsetX);
            var point = new Vector2(x, start.Y);
            _world.Session.BallReturnPoint = point;
            _world.Presenter.MoveFiringIndicator(point);
            ChangeReadyState();
            ReportReturn();
            return;
        }

        MoveTargetPoint = _world.Session.BallReturnPoint;
        Direction = SafeNormalize(MoveTargetPoint - Position);
        ReturnVelocity = Speed;
        CurrentState = State.Return;
    }

    public void ChangeGatherState()
    {
        MoveTargetPoint = _world.Session.BallReturnPoint;
        Direction = SafeNormalize(MoveTargetPoint - Position);
        ReturnVelocity = 0f;
        CurrentState = State.Gather;
    }

    private void TickReturn(float dt, bool gather)
    {
        var toTarget = Position - MoveTargetPoint;
        Alpha = Math.Clamp(toTarget.LengthSquared(), 0f, Constant.BallCloseReturnPointSqrDist) / Constant.BallCloseReturnPointSqrDist;
        Vector2 next;
        if (gather)
        {
            ReturnVelocity += Constant.BallGatherGravity * dt;
            next = Position + (Direction * ReturnVelocity * dt);
        }
        else
        {
            next = Position + (Direction * ReturnVelocity * dt);
            ReturnVelocity = MathF.Max(Constant.PhysicReturnMinSpeed, ReturnVelocity * Constant.PhysicReturnDamp);
        }

        if (Vector2.Dot(SafeNormalize(MoveTargetPoint - next), SafeNormalize(MoveTargetPoint - Position)) <= 0f)
        {
            Position = MoveTargetPoint;
            Alpha = 0f;
            ChangeReadyState();
            ReportReturn();
            return;
        }

        Position = next;
    }

    private void ReportReturn()
    {
        _world.Session.OnBallReturn(this);
        _world.ReturnBallToPool(this);
    }

    /// <summary>Rotates a vector anticlockwise by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, anticlockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var cross = (from.X * to.Y) - (from.Y * to.X);
        var dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector2.Zero;
    }
}
