using System.Numerics;
using Quarrow.Engine.Physics;

namespace Quarrow.Game.World;

/// <summary>
/// Aiming by drag: a touch on the field starts the aim, the guide follows the (smoothed) finger, releasing fires.
/// The guide is a dotted line to the first wall or the ceiling, a 2-unit piece of the bounce and a ghost ball.
/// </summary>
public sealed class BallDragController
{
    public const float FirePointLerpTime = 0.334f;

    private const int CastHitCacheCount = 16;
    private const float CastDistance = 9999f;
    private const int WallMask = 1 << Constant.LayerSideUpBound;

    private readonly IGameSession _session;
    private readonly CollisionWorld _collision;
    private readonly WorldLayout _layout;
    private readonly Func<Vector2, Vector2> _screenToWorld;
    private readonly CastHit[] _castHitCache = new CastHit[CastHitCacheCount];
    private readonly Vector2[] _line0 = new Vector2[Constant.BallDotLineRendererPointCount];
    private readonly Vector2[] _line1 = new Vector2[Constant.BallDotLineRendererPointCount];
    private bool _isFired = true;
    private float _ballRadius = 0.09f;
    private Vector2 _lastRawPoint;
    private Vector2 _intermediateValueBuf;

    // Delayed calls of 0 s: they run at the start of the next frame's update.
    private bool _pendingShowDotLine;
    private bool _pendingInit;

    public BallDragController(IGameSession session, CollisionWorld collision, WorldLayout layout, Func<Vector2, Vector2> screenToWorld)
    {
        _session = session;
        _collision = collision;
        _layout = layout;
        _screenToWorld = screenToWorld;
    }

    /// <summary>Set by the session to its fire operation.</summary>
    public Action<Vector2>? OnFireAction { get; set; }

    /// <summary>The current aim, a unit vector.</summary>
    public Vector2 Direction { get; private set; } = new(0f, 1f);

    public bool IsBegin { get; private set; }

    public bool IsFired => _isFired;

    /// <summary>When false, the controller ignores touches (the session turns it off between turns).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The guide and the ghost ball are shown.</summary>
    public bool IsDotLineVisible { get; private set; }

    /// <summary>Guide line 0 (firing point to the wall) relative to the firing point.</summary>
    public ReadOnlySpan<Vector2> Line0 => _line0;

    /// <summary>Guide line 1 (the piece after the bounce) relative to the firing point.</summary>
    public ReadOnlySpan<Vector2> Line1 => _line1;

    /// <summary>World position of the ghost ball where the guide meets the first wall.</summary>
    public Vector2 GhostBallPosition { get; private set; }

    /// <summary>Where the guide starts: the firing indicator at the session's firing point.</summary>
    public Vector2 FirePoint => _session.BallFirePoint;

    public void Init()
    {
        _isFired = false;
        _ballRadius = _session.SelectedBallData.Size / 200f;
    }

    public void OnPointerDown(Vector2 screenPoint)
    {
        if (_isFired || !Enabled)
        {
            return;
        }

        IsBegin = true;
        _lastRawPoint = screenPoint;
        _intermediateValueBuf = screenPoint;
        _pendingShowDotLine = true;
    }

    /// <summary>Once per frame with the first touch, if any.</summary>
    public void Update(bool touchPresent, Vector2 screenPoint)
    {
        if (_pendingInit)
        {
            _pendingInit = false;
            Init();
        }

        if (_pendingShowDotLine)
        {
            _pendingShowDotLine = false;
            if (IsBegin && !_isFired)
            {
                EnableDotLine(true);
            }
        }

        if (_isFired || !IsBegin)
        {
            return;
        }

        if (!touchPresent)
        {
            ForceCancel();
            return;
        }

        _lastRawPoint = screenPoint;
        var smoothed = LowPassFilter(screenPoint, ref _intermediateValueBuf, FirePointLerpTime, false);
        var world = _screenToWorld(smoothed);
        if (world.Y < _layout.AimCancelY)
        {
            ForceCancel();
            return;
        }

        UpdateIndicator(world);
    }

    public void OnPointerUp()
    {
        if (_isFired || !IsBegin)
        {
            return;
        }

        _isFired = true;
        IsBegin = false;
        OnFireAction?.Invoke(Direction);
        EnableDotLine(false);
        _pendingShowDotLine = false;
    }

    public void ForceCancel()
    {
        _isFired = false;
        IsBegin = false;
        EnableDotLine(false);
        _pendingShowDotLine = false;
        _pendingInit = true;
    }

    /// <summary>Aims from the firing point towards a world point and lays out the guide.</summary>
    public void UpdateIndicator(Vector2 worldPos)
    {
        var f = _session.BallFirePoint;
        Direction = ClampAim(worldPos - f);
        var count = _collision.CircleCast(f, _ballRadius, Direction, CastDistance, WallMask, _castHitCache);
        if (count == 0)
        {
            return;
        }

        ref var h = ref _castHitCache[0];
        var d = Vector2.Distance(h.Centroid, f);
        _line0[0] = Vector2.Zero;
        _line0[1] = Direction * d * 0.5f;
        _line0[2] = Direction * d;
        GhostBallPosition = h.Centroid;
        var reflect = Direction - (2f * Vector2.Dot(Direction, h.Normal) * h.Normal);
        var r = SafeNormalize(reflect) * 2f;
        var c = h.Centroid - f;
        _line1[0] = c;
        _line1[1] = c + (r * 0.5f);
        _line1[2] = c + r;
    }

    /// <summary>
    /// The aim's direction: within 85° of straight up. A flatter (or downward) aim becomes 85° to its side;
    /// x = 0 counts as the right side.
    /// </summary>
    public static Vector2 ClampAim(Vector2 delta)
    {
        var dir = SafeNormalize(delta);
        if (dir == Vector2.Zero)
        {
            dir = new Vector2(0f, -1f);
        }

        var limit = 90f - Constant.ShootingMinAngle;
        var angle = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * (180f / MathF.PI);
        if (angle >= limit)
        {
            dir = SafeNormalize(ObjectBall.Rotate(new Vector2(0f, 1f), dir.X < 0f ? limit : -limit));
        }

        return dir;
    }

    public void EnableDotLine(bool enable) => IsDotLineVisible = enable;

    public static Vector2 LowPassFilter(Vector2 target, ref Vector2 buffer, float factor, bool init)
    {
        if (init)
        {
            buffer = target;
        }

        buffer = (target * factor) + (buffer * (1f - factor));
        return buffer;
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector2.Zero;
    }
}
