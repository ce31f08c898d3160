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
        public int LastEnterShootingFrameCount;
    }

    public struct BTGatherParam;

    private const int CastHitCacheCount = 16;
    private const float CastDistance = 9999f;
    private const int FloorGraceFrames = 5;

    private readonly QuarrowWorld _world;
    private readonly CastHit[] _castHitCache = new CastHit[CastHitCacheCount];
    private BoxCollider? _lastHitCollider;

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
    public State TheState { get; private set; }
    public BallData? TheBallData { get; private set; }
    public float RotateVelocity { get; private set; }
    public BTShootingParam TheBTShootingParam;
    public BTGatherParam TheBTGatherParam;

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
        TheBallData = aBallData;
        Radius = aBallData.Size / 200f;
        ChangeReadyState();
        Rotation = 0f;
    }

    public void Shooting(Vector2 initDir)
    {
        Direction = initDir;
        ChangeShootingState();
    }

    public void ChangeReadyState()
    {
        _lastHitCollider = null;
        IsVisible = false;
        TheState = State.Ready;
    }

    private void ChangeShootingState()
    {
        IsVisible = true;
        Alpha = 1f;
        TheBTShootingParam.LastEnterShootingFrameCount = (int)_world.Clock.FrameCount;
        CastBricks(false);
        TheState = State.Shooting;
    }

    /// <summary>Finds the next target and the direction to leave it in.</summary>
    public void CastBricks(bool needStuckCalc)
    {
        CastBricks(needStuckCalc, retried: false);
    }

    private void CastBricks(bool needStuckCalc, bool retried)
    {
        if (MathF.Abs(Direction.X) < 1e-6f && MathF.Abs(Direction.Y) < 1e-6f)
        {
            Direction = new Vector2(0f, 1f);
        }

        var count = _world.Collision.CircleCast(Position, Radius, Direction, CastDistance, Constant.CastBrickLayerMask, _castHitCache);
        var found = -1;
        if (needStuckCalc)
        {
            for (var i = 0; i < count; i++)
            {
                if (_castHitCache[i].Distance > 0f)
                {
                    found = i;
                    break;
                }
            }
        }
        else
        {
            var keptCentroid = Vector2.Zero;
            var keptNormal = Vector2.Zero;
            var kept = false;
            for (var i = 0; i < count; i++)
            {
                ref var hit = ref _castHitCache[i];
                if (ReferenceEquals(hit.Collider, _lastHitCollider))
                {
                    keptCentroid = hit.Centroid;
                    keptNormal = hit.Normal;
                    kept = true;
                    continue;
                }

                if (kept && hit.Centroid == keptCentroid)
                {
                    // Two colliders touched at one point (a corner between two bricks): leave along both normals.
                    Position = hit.Centroid;
                    Direction = SafeNormalize(hit.Normal + keptNormal);
                    CastBricks(true, retried);
                    return;
                }

                found = i;
                break;
            }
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
        MoveTargetPoint = chosen.Centroid;
        var d = Direction;
        var n = chosen.Normal;
        var reflect = SafeNormalize(d - (2f * Vector2.Dot(d, n) * n));

        if (TheBallData?.TheBallReflectType == BallReflectType.Random && chosen.Collider.Layer != Constant.LayerSideUpBound)
        {
            reflect = Rotate(reflect, _world.TheBTBallShootingParam.ReflectRandomAngle);
        }
        else
        {
            reflect = Nudge(reflect, n);
        }

        ReflectDir = reflect;
        RotateVelocity = SignedAngle(new Vector2(0f, 1f), n) < 0f ? -Constant.ReflectRotateVelocity : Constant.ReflectRotateVelocity;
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
        switch (TheState)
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

        if (collider.Layer == Constant.LayerReturnBound && _world.Clock.FrameCount > TheBTShootingParam.LastEnterShootingFrameCount + FloorGraceFrames && !_world.KeepBallsInFlight)
        {
            ChangeReturnState();
            return;
        }

        if (collider.Enabled && collider.Owner is ObjectBrick brick)
        {
            var reflectType = 1;
            brick.OnTriggerBall(this, ref reflectType);
            switch (reflectType)
            {
                case 3:
                    OnEnterWarpItem();
                    return;
                case 2:
                    Direction = Rotate(new Vector2(0f, 1f), _world.Random.RandomRange(-Constant.BrickFanUpAngleRange, Constant.BrickFanUpAngleRange));
                    Position = MoveTargetPoint;
                    CastBricks(false);
                    return;
                case 0:
                    PassThroughTarget(step);
                    return;
            }
        }
        else if (collider.Layer == Constant.LayerItemIronBlock)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickIron);
        }

        var rest = MathF.Max(0f, step - Vector2.Distance(MoveTargetPoint, Position));
        Direction = ReflectDir;
        Position = MoveTargetPoint + (Direction * ClampRestToNextContact(rest));
        CastBricks(false);
    }

    /// <summary>Flies on through the target (an item brick, or a brick already gone) and casts again.</summary>
    private void PassThroughTarget(float step)
    {
        var rest = MathF.Max(0f, step - Vector2.Distance(MoveTargetPoint, Position));
        Position = MoveTargetPoint + (Direction * ClampRestToNextContact(rest));
        CastBricks(false);
    }

    /// <summary>
    /// The part of this tick's travel left after a bounce must not carry the ball through whatever lies just
    /// beyond the contact (a wall next to a corner, a brick beside the wall, or anything in a long frame): it ends
    /// at the next contact, which the following tick then handles.
    /// </summary>
    private float ClampRestToNextContact(float rest)
    {
        if (rest <= 0f)
        {
            return 0f;
        }

        var count = _world.Collision.CircleCast(MoveTargetPoint, Radius, Direction, rest, Constant.CastBrickLayerMask, _castHitCache);
        for (var i = 0; i < count; i++)
        {
            ref var hit = ref _castHitCache[i];

            // What the ball touches where it bounces (the surface it leaves) does not stop it.
            if (hit.Distance > 0f && !ReferenceEquals(hit.Collider, _lastHitCollider))
            {
                return MathF.Min(rest, hit.Distance);
            }
        }

        return rest;
    }

    /// <summary>Teleports through the stage's warp exit, turned by 0.05°.</summary>
    public void OnEnterWarpItem()
    {
        var exit = _world.TheBTStageAppearanceParam.WarpExitBrickInst;
        if (exit is null || exit.IsRemoved)
        {
            return;
        }

        Position = exit.Position;
        var angle = SignedAngle(new Vector2(0f, 1f), Direction) + Constant.ReflectThresholdsAngle;
        Direction = Rotate(new Vector2(0f, 1f), angle);
        CastBricks(false);
    }

    public void ChangeReturnState()
    {
        ref var shooting = ref _world.TheBTBallShootingParam;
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
        TheState = State.Return;
    }

    public void ChangeGatherState()
    {
        MoveTargetPoint = _world.Session.BallReturnPoint;
        Direction = SafeNormalize(MoveTargetPoint - Position);
        ReturnVelocity = 0f;
        TheState = State.Gather;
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
