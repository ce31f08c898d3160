using System.Numerics;
using Quarrow.Engine.Physics;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// One brick of the play field: its points, its cell and its kind's rules (hits, shields, anchors, items), and the
/// movement of its timed states (the fall into place, the turn's drop, the collected extra ball). Its view timers
/// (pulses, flashes, fades) live in <see cref="Animation"/>; the view reads the public visual state each frame and
/// the brick never draws itself.
/// </summary>
public sealed class ObjectBrick
{
    public enum State
    {
        None = 0,
        Appearance = 1,
        Ready = 2,
        Hit = 3,
        Destroy = 4,
        Dropdown = 5,
        Undo = 6,
        ExtraBall = 7,
        AbsorbExtraBall = 8,
    }

    public struct BTAppearanceParam
    {
        public float Elapsed;
        public float TargetYOffset;
        public bool NeedPositioningState;
    }

    public struct BTDropdownParam
    {
        public float Elapsed;
        public float TargetYOffset;
        public bool NeedPositioningState;
        public bool NeedPreventDropdown;
    }

    public struct BTUndoParam
    {
        public float Elapsed;
        public DataColor BeginColor;
        public DataColor EndColor;
    }

    public struct BTExtraBallParam
    {
        public bool NeedPositioningState;
        public float Elapsed;
        public float TargetYOffset;
        public float BeginYOffset;
        public float TargetYDist;
        public Vector2 Direction;
        public Vector2 MoveTargetPoint;
    }

    public struct BTAbsorbExtraBallParam
    {
        public float ReturnVelocity;
        public Vector2 MoveTargetPoint;
    }

    private const float UndoFadeTime = 0.778f;
    private const float SnapDistance = 0.05f;
    private const float EaseFactor = 0.7f;

    private static readonly DataColor White = new(1f, 1f, 1f, 1f);

    private readonly QuarrowWorld _world;
    private readonly HashSet<int> _damageActionGridCache = [];
    private float _appearMomentumRatio = 0.5f;
    private bool _isItemTriggered;


    internal ObjectBrick(QuarrowWorld world)
    {
        _world = world;
        Animation = new BrickAnimation(this, world.Layout);
    }

    /// <summary>The brick's view timers and what they produce (scales, blends, the label's opacity).</summary>
    public BrickAnimation Animation { get; }

    public BlockData Block { get; private set; } = null!;
    public string? DataID { get; private set; }
    public int HealthPoint { get; private set; }
    public int GridIndex { get; private set; }
    public int HorzIndex { get; private set; }
    public int VertIndex { get; private set; }
    public int OriginHorzIndex { get; private set; }
    public int OriginVertIndex { get; private set; }
    public string? ColorID { get; private set; }
    public BlockColorData BlockColor { get; private set; } = null!;
    public int ShieldOddIndex { get; private set; }
    public bool IsDestroying { get; private set; }
    public State CurrentState { get; private set; }
    public float Monmentum { get; private set; }

    /// <summary>The body colour before any tint: plain white, which the view multiplies with the kind's own colour.</summary>
    public DataColor OrgBGColor { get; } = White;

    public int LastDamageActionFrameCount { get; private set; } = -1;

    public ref readonly BTAppearanceParam AppearanceRecord => ref Animation.Appearance;
    public ref readonly BTDropdownParam DropdownRecord => ref Animation.Dropdown;
    public ref readonly BTUndoParam UndoRecord => ref Animation.Undo;
    public ref readonly BTExtraBallParam ExtraBallRecord => ref Animation.ExtraBall;
    public ref readonly BTAbsorbExtraBallParam AbsorbExtraBallRecord => ref Animation.AbsorbExtraBall;

    /// <summary>The box ball casts hit; null once the brick object is gone.</summary>
    public BoxCollider? Collider { get; internal set; }

    /// <summary>Set at the end of the frame in which the brick was removed: from then on it counts as absent.</summary>
    public bool IsRemoved { get; private set; }

    internal bool IsRemovalPending { get; private set; }

    // Visual state read by the view.

    /// <summary>Position of the brick's first cell (its lower-left cell for big bricks).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Drawn and hittable (rows 13 and above are neither).</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>Body colour (the tint by points for colorized bricks, else <see cref="OrgBGColor"/>).</summary>
    public DataColor BodyColor { get; private set; } = White;

    /// <inheritdoc cref="BrickAnimation.BodyWhiteBlend"/>
    public float BodyWhiteBlend => Animation.BodyWhiteBlend;

    /// <inheritdoc cref="BrickAnimation.Scale"/>
    public float Scale => Animation.Scale;

    /// <inheritdoc cref="BrickAnimation.SpriteScale"/>
    public float SpriteScale => Animation.SpriteScale;

    /// <inheritdoc cref="BrickAnimation.LabelScale"/>
    public float LabelScale => Animation.LabelScale;

    /// <inheritdoc cref="BrickAnimation.LabelAlpha"/>
    public float LabelAlpha => Animation.LabelAlpha;

    /// <summary>The shield shown closed (the animator's "On"); set whenever a shield kind enters Ready.</summary>
    public bool IsShieldShownClosed { get; private set; }

    /// <summary>Drawn size of the body: its cells.</summary>
    public Vector2 BodySize { get; private set; } = new(Constant.GameGridSize, Constant.GameGridSizeY);

    /// <summary>Offset of the body centre (and points label) from <see cref="Position"/>.</summary>
    public Vector2 BodyOffset { get; private set; }

    /// <summary>Set by the view layer to its node for this brick.</summary>
    public object? View { get; set; }

    public int ItemTypeInt => Block.ItemTypeInt;

    public int ActionTypeInt => Block.ActionTypeInt;

    public bool IsItem => Block.Item != 0;

    public bool IsExtraBallItem => Block.Item is >= BrickItem.ExtraBall1 and <= BrickItem.ExtraBall5;

    public bool IsShieldKind => Block.Action is BrickAction.Shield or BrickAction.AnchorShield;

    public bool IsAnchoredKind => Block.Action is BrickAction.Anchor or BrickAction.AnchorShield or BrickAction.Steel;

    /// <summary>Counts toward the stage's objective and the points statistics: not an item, not steel.</summary>
    public bool IsObjectiveKind => Block.Item == 0 && Block.Action != BrickAction.Steel;

    /// <summary>Open on alternate turns: (ShieldOddIndex + TurnCount) mod 2 = 1.</summary>
    public bool IsShieldOpen => ((ShieldOddIndex + _world.TurnCount) % 2) == Constant.BrickShieldOpenOdd;

    /// <summary>Steel always blocks; a shield kind blocks while closed.</summary>
    public bool IsBlocking => Block.Action == BrickAction.Steel || (IsShieldKind && !IsShieldOpen);

    /// <summary>An item brick that was used this turn and goes at the next drop.</summary>
    public bool IsItemTriggered => _isItemTriggered;

    /// <summary>The item pulse is running (views may glow).</summary>
    public bool IsItemPulsing => Animation.IsItemPulsing;

    public void Init(BlockData aBlockData, int aHealthPoint, int aGridIndex, int aOriginHorzIndex, int aOriginVertIndex, int aHorzIndex, int aVertIndex, string? aColorID, float appearMomentumRatio)
    {
        Animation.Scale = 1f;
        Block = aBlockData;
        HealthPoint = Math.Max(0, aHealthPoint);
        GridIndex = aGridIndex;
        OriginHorzIndex = aOriginHorzIndex;
        OriginVertIndex = aOriginVertIndex;
        HorzIndex = aHorzIndex;
        VertIndex = aVertIndex;
        ColorID = aColorID;
        _appearMomentumRatio = appearMomentumRatio;
        DataID = aBlockData.ID;
        BlockColor = _world.Catalog.GetColor(aColorID);
        IsDestroying = false;
        _isItemTriggered = false;
        UpdateFeature();
        UpdateHPText();
        UpdateColorize();
        EnableBrick(VertIndex < Constant.GameGridScreenYCount);
        ChangeAppearanceState();
    }

    /// <summary>A brick put back from a board snapshot keeps the shield phase it had, wherever it has dropped to.</summary>
    internal void RestoreShieldPhase(int shieldOddIndex)
    {
        if (!IsShieldKind)
        {
            return;
        }

        ShieldOddIndex = shieldOddIndex;
        IsShieldShownClosed = !IsShieldOpen;
    }

    /// <summary>Body size and offset by the kind's cells; the collider is 0.04 smaller on each axis.</summary>
    public void UpdateFeature()
    {
        var big = Block.BigTypeInt;
        var n = big % 10;
        Vector2 size;
        Vector2 offset;
        if (big is >= 10 and <= 19)
        {
            size = new Vector2(Constant.GameGridSize * n, Constant.GameGridSizeY);
            offset = new Vector2((n - 1) * Constant.GameGridSize * 0.5f, 0f);
        }
        else if (big is >= 20 and <= 29)
        {
            size = new Vector2(Constant.GameGridSize, Constant.GameGridSizeY * n);
            offset = new Vector2(0f, Constant.GameGridSizeY * 0.5f * (n - 1));
        }
        else
        {
            size = new Vector2(Constant.GameGridSize, Constant.GameGridSizeY);
            offset = Vector2.Zero;
        }

        BodySize = size;
        BodyOffset = offset;
        if (Collider is not null)
        {
            Collider.Size = new Vector2(Math.Max(0f, size.X - Constant.GameGridMarginSize), Math.Max(0f, size.Y - Constant.GameGridMarginSize));
            SyncCollider();
        }
    }

    /// <summary>The label shows <see cref="HealthPoint"/>; the view formats it from a cached table, so nothing to build here.</summary>
    public void UpdateHPText()
    {
    }

    public void UpdateColorize()
    {
        if (!Block.IsColorize)
        {
            return;
        }

        BodyColor = ColorFor(HealthPoint);
    }

    /// <summary>The tint for a number of points: BeginColor towards EndColor by points ÷ the stage's highest.</summary>
    public DataColor ColorFor(int points)
    {
        var highest = _world.AppearanceRecord.HighestBrickHP;
        var t = Math.Clamp((float)points / highest, 0f, 1f);
        if (float.IsNaN(t))
        {
            t = 0f;
        }

        return DataColor.Lerp(BlockColor.BeginColor, BlockColor.EndColor, t);
    }

    public void UpdatePosition()
    {
        Position = _world.Layout.CellCenter(HorzIndex, VertIndex);
        SyncCollider();
    }

    public void EnableBrick(bool on)
    {
        IsEnabled = on;
        if (Collider is not null)
        {
            Collider.Enabled = on;
        }
    }

    internal void Tick(float dt)
    {
        if (IsRemoved)
        {
            return;
        }

        Animation.Tick(dt);
        switch (CurrentState)
        {
            case State.Appearance:
                TickAppearance(dt);
                break;
            case State.Dropdown:
                TickDropdown(dt);
                break;
            case State.Undo:
                TickUndo(dt);
                break;
            case State.ExtraBall:
                TickExtraBall(dt);
                break;
            case State.AbsorbExtraBall:
                TickAbsorbExtraBall(dt);
                break;
        }

        // A state entered during this tick whose branch comes later runs in the same tick, as in the tree.
    }

    // ---- Appearance ----

    private void ChangeAppearanceState()
    {
        var layout = _world.Layout;
        var r = VertIndex + 1 <= Constant.GameGridLogicalYCount ? VertIndex + 1 : VertIndex;
        var y = layout.BricksStartPoint.Y + (Constant.GameGridSizeY * r);
        if (_world.LastGameModeType == GameModeType.Normal && VertIndex < Constant.GameGridLogicalYCount)
        {
            y += Constant.GameGridLogicalYCount * Constant.GameGridSizeY;
        }

        Position = new Vector2(layout.BricksStartPoint.X + (HorzIndex * Constant.GameGridSize), y);
        SyncCollider();
        Monmentum = _appearMomentumRatio * Constant.BricksGravity;
        Animation.Appearance = new BTAppearanceParam
        {
            Elapsed = 0f,
            TargetYOffset = layout.BricksStartPoint.Y + (Constant.GameGridSizeY * VertIndex),
            NeedPositioningState = false,
        };
        if (IsShieldKind)
        {
            ShieldOddIndex = VertIndex % 2;

            // Shown in its phase from the start: a brick restored by an undo is hittable while it fades in.
            IsShieldShownClosed = !IsShieldOpen;
        }

        CurrentState = State.Appearance;
    }

    private void TickAppearance(float dt)
    {
        ref var p = ref Animation.Appearance;
        p.Elapsed += dt;
        var fall = StepFall(ref p.NeedPositioningState, p.TargetYOffset, dt);
        if ((fall & FallStep.Landed) != 0 && VertIndex <= Constant.GameGridLastVisibleRow)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickDropDown);
        }

        if ((fall & FallStep.Snapped) != 0)
        {
            _world.SendBrickMessage(_world.AppearanceExitMessage, this);
            ChangeReadyState();
            if (IsItem && VertIndex <= Constant.GameGridLastVisibleRow)
            {
                Animation.StartItemFlash();
            }
        }
    }

    [Flags]
    private enum FallStep
    {
        None = 0,

        /// <summary>The fall reached the target row this tick; the ease into it begins.</summary>
        Landed = 1,

        /// <summary>The brick was put exactly on the target this tick.</summary>
        Snapped = 2,
    }

    /// <summary>
    /// One tick of a fall into a row (the appearance, the drop, a collected extra ball): gravity pulls the brick
    /// down to the target, then it eases into it and snaps when close.
    /// </summary>
    private FallStep StepFall(ref bool positioning, float targetY, float dt, float gravityScale = 1f)
    {
        var step = FallStep.None;
        if (!positioning)
        {
            Monmentum += Constant.BricksGravity * dt;
            MoveY(Position.Y + (gravityScale * Monmentum));
            if (targetY >= Position.Y)
            {
                positioning = true;
                step |= FallStep.Landed;
            }
        }

        if (positioning)
        {
            if (MathF.Abs(targetY - Position.Y) <= SnapDistance)
            {
                MoveY(targetY);
                return step | FallStep.Snapped;
            }

            MoveY(Position.Y + (EaseFactor * (targetY - Position.Y)));
        }

        return step;
    }

    private void ChangeReadyState()
    {
        if (IsShieldKind)
        {
            IsShieldShownClosed = !IsShieldOpen;
        }

        CurrentState = State.Ready;
    }

    /// <summary>A shield kind standing in Ready shows its phase for the current turn again.</summary>
    internal void RefreshShieldShown()
    {
        if (IsShieldKind && CurrentState == State.Ready && !IsRemoved)
        {
            IsShieldShownClosed = !IsShieldOpen;
        }
    }

    // ---- Hits ----

    /// <summary>A ball reached the brick: the hit is applied, and the result tells the ball what to do.</summary>
    public BallHitResult OnTriggerBall(ObjectBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var reflectType = BallHitResult.Reflect;
        if (IsBlocking)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickIron);
            return reflectType;
        }

        if (!IsItem)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickHit);
        }
        else
        {
            reflectType = BallHitResult.Pass;
            var item = Block.Item;
            if (item == BrickItem.WarpEnter)
            {
                OnWarpEnter(ref reflectType);
                return reflectType;
            }

            if (item == BrickItem.WarpExit || (IsExtraBallItem && IsDestroying))
            {
                return reflectType;
            }
        }

        _damageActionGridCache.Clear();
        LastDamageActionFrameCount = (int)_world.Clock.FrameCount;
        ApplyBallHit(ball.AttackPoint, ref reflectType);
        return reflectType;
    }

    private void ApplyBallHit(int attackPoint, ref BallHitResult reflectType)
    {
        if (!IsItem)
        {
            ApplyHit(attackPoint);
            return;
        }

        var item = Block.Item;
        switch (item)
        {
            case BrickItem.Fan:
                _world.Presenter.PlaySfx(Constant.AudEffID_BrickHit);
                DoTriggerItem();
                reflectType = BallHitResult.Fan;
                _isItemTriggered = true;
                break;
            case BrickItem.ColumnLaser:
            case BrickItem.RowLaser:
            case BrickItem.SquareLaser:
            case BrickItem.PlusLaser:
            case BrickItem.DiagonalLaser:
                _world.Presenter.PlaySfx(Constant.AudEffID_ItemLaser);
                _world.Presenter.SpawnLaserEffect(item, Position);
                DoTriggerItem();
                _world.OnProcessItemTypeBrick(HorzIndex, VertIndex, Block);
                _isItemTriggered = true;
                break;
            default:
                if (IsExtraBallItem && !IsDestroying)
                {
                    CollectExtraBall();
                }

                break;
        }
    }

    private void OnWarpEnter(ref BallHitResult reflectType)
    {
        _world.Presenter.PlaySfx(Constant.AudEffID_BrickHit);
        DoTriggerItem();
        _isItemTriggered = true;
        var exit = _world.AppearanceRecord.WarpExitBrickInst;
        if (exit is not null && !exit.IsRemoved)
        {
            exit.DoTriggerItem();
            exit._isItemTriggered = true;
        }

        reflectType = BallHitResult.Warp;
    }

    /// <summary>Damage from a bomb, a laser or an item pattern.</summary>
    public void OnDamageAction(int attackPoint)
    {
        if (IsBlocking)
        {
            return;
        }

        var frame = (int)_world.Clock.FrameCount;
        if (frame != LastDamageActionFrameCount)
        {
            _damageActionGridCache.Clear();
        }

        var key = VertIndex | (HorzIndex << 16);
        if (!_damageActionGridCache.Add(key))
        {
            return;
        }

        if (IsItem)
        {
            // Lasers and bombs neither trigger nor remove item bricks.
            return;
        }

        ApplyHit(attackPoint);
    }

    private void ApplyHit(int attackPoint)
    {
        DoTriggerHit();

        // A held benchmark volley keeps the board full: hits show, points stay.
        if (!_world.KeepBallsInFlight)
        {
            HealthPoint = Math.Max(0, HealthPoint - attackPoint);
        }

        UpdateHPText();
        UpdateColorize();
        if (HealthPoint <= 0 && !IsDestroying)
        {
            _world.Presenter.PlaySfx(Constant.AudEffID_BrickDestroy);
            Destroy(true);
        }
    }

    /// <summary>The halving item: points halved, never below 1.</summary>
    public void OnGameItem(int type)
    {
        _ = type;
        HealthPoint = Math.Max(1, HealthPoint / 2);
        UpdateHPText();
        DoTriggerHit();
    }

    public void DoTriggerHit()
    {
        if (IsItem)
        {
            // Item bricks carry no points label, hence no pulse.
            return;
        }

        Animation.StartHitPulse();
    }

    public void DoTriggerItem()
    {
        Animation.StartItemPulse();
    }

    /// <summary>The view timers show a colour over the tint for a while (a pulse, a flash, the undo fade).</summary>
    internal void ShowBodyColor(DataColor color) => BodyColor = color;

    // ---- Removal ----

    /// <summary>Removes the brick; with game logic it reports to the world (score, area effect) and breaks visibly.</summary>
    public void Destroy(bool fromGameLogic)
    {
        if (IsDestroying)
        {
            return;
        }

        IsDestroying = true;
        if (fromGameLogic)
        {
            _world.SendBrickMessage(_world.DestroyMessage, this);
            var action = Block.Action;
            if (action is >= BrickAction.Bomb and <= BrickAction.DiagonalBomb)
            {
                _world.Presenter.PlaySfx(Constant.AudEffID_BlockBomb);
                _world.Presenter.SpawnBombEffect(action, Position + BodyOffset);
            }

            if (!IsItem)
            {
                _world.Presenter.SpawnBreakEffect(Position + BodyOffset, Block.IsColorize ? BlockColor.BeginColor : null);
            }
        }

        RemoveObject();
    }

    /// <summary>Removes the object itself, with no report (a collected extra-ball brick, a torn-down run).</summary>
    internal void DestroyObject()
    {
        IsDestroying = true;
        RemoveObject();
    }

    private void RemoveObject()
    {
        if (IsRemovalPending || IsRemoved)
        {
            return;
        }

        IsRemovalPending = true;
        _world.QueueObjectRemoval(this);
    }

    /// <summary>End of the frame of removal: the collider leaves the collision world and the brick counts as absent.</summary>
    internal void FinishRemoval()
    {
        IsRemoved = true;
        CurrentState = State.None;
        Animation.StopPulses();
        if (Collider is not null)
        {
            Collider.World?.Remove(Collider);
            Collider = null;
        }
    }

    // ---- The turn's drop ----

    public void ChangeDropdownState()
    {
        if (IsRemoved || IsRemovalPending)
        {
            return;
        }

        if (IsItem && _isItemTriggered)
        {
            CurrentState = State.None;
            Destroy(true);
            return;
        }

        FinishUndoFade();

        if (VertIndex == Constant.GameGridScreenYCount)
        {
            EnableBrick(true);
            Animation.StartEntryFlash(_world.LastGameModeType == GameModeType.Normal ? 0.35f : 0.45f);
        }

        Monmentum = 0f;
        var held = IsHeldByAnchor();
        int targetRow;
        Animation.Dropdown = default;
        if (held)
        {
            Animation.Dropdown.NeedPreventDropdown = true;
            Animation.Dropdown.NeedPositioningState = true;
            targetRow = VertIndex;
        }
        else
        {
            Animation.Dropdown.NeedPositioningState = false;
            targetRow = VertIndex - 1;
        }

        Animation.Dropdown.TargetYOffset = _world.Layout.BricksStartPoint.Y + (Constant.GameGridSizeY * targetRow);
        CurrentState = State.Dropdown;
    }

    /// <summary>Anchored kinds never drop; any other brick stays when an anchored brick stands below it with no gap.</summary>
    private bool IsHeldByAnchor()
    {
        if (IsAnchoredKind)
        {
            return true;
        }

        var grid = _world.Bricks;
        if (HorzIndex < 0 || HorzIndex >= grid.GetLength(0))
        {
            return false;
        }

        var gap = false;
        for (var row = Math.Min(VertIndex - 1, grid.GetLength(1) - 1); row >= 0; row--)
        {
            var below = grid[HorzIndex, row];
            if (below is null || below.IsRemoved)
            {
                gap = true;
                continue;
            }

            if (below.IsAnchoredKind)
            {
                return !gap;
            }
        }

        return false;
    }

    private void TickDropdown(float dt)
    {
        ref var p = ref Animation.Dropdown;
        p.Elapsed += dt;
        var fall = StepFall(ref p.NeedPositioningState, p.TargetYOffset, dt);
        if ((fall & FallStep.Landed) != 0)
        {
            var fromHidden = VertIndex == Constant.GameGridScreenYCount;
            if (_world.LastGameModeType == GameModeType.Normal || !(fromHidden && _world.TurnCount != 0))
            {
                _world.Presenter.PlaySfx(Constant.AudEffID_BrickDropDown);
            }
        }

        if ((fall & FallStep.Snapped) != 0)
        {
            if (!p.NeedPreventDropdown)
            {
                VertIndex--;
            }

            ChangeReadyState();
        }
    }

    /// <summary>The bottom test after the drop: true when a normal brick stands in row 0 (the run is lost).</summary>
    public bool TestOverBoard(int turnCount, out bool needWarning)
    {
        _ = turnCount;
        needWarning = false;
        if (IsRemoved || IsRemovalPending)
        {
            return false;
        }

        if (VertIndex <= 0)
        {
            if (!IsItem)
            {
                return !IsDestroying;
            }

            if (IsExtraBallItem)
            {
                _world.Session.AddExtraBall(Block.ItemTypeInt - 100);
            }

            Destroy(true);
            return false;
        }

        if (VertIndex == 1 && !IsItem && !IsDestroying)
        {
            needWarning = true;
        }

        return false;
    }

    // ---- Undo fade ----

    public void ChangeUndoState()
    {
        Animation.Undo.Elapsed = 0f;
        UpdatePosition();
        UpdateColorize();
        var current = BodyColor;
        Animation.Undo.BeginColor = (Block.IsColorize ? BlockColor.AppearanceColor : current) with { A = 1f };
        Animation.Undo.EndColor = current;
        Animation.LabelAlpha = 0f;
        CurrentState = State.Undo;
    }

    /// <summary>A brick leaving its undo fade early (a quick volley, a ball hit) is drawn in full from then on.</summary>
    private void FinishUndoFade()
    {
        if (CurrentState != State.Undo)
        {
            return;
        }

        BodyColor = Animation.Undo.EndColor;
        Animation.LabelAlpha = 1f;
    }

    private void TickUndo(float dt)
    {
        ref var p = ref Animation.Undo;
        p.Elapsed += dt;
        if (p.Elapsed < UndoFadeTime)
        {
            var t = p.Elapsed / UndoFadeTime;
            BodyColor = DataColor.Lerp(p.BeginColor, p.EndColor, t);
            Animation.LabelAlpha = t;
            return;
        }

        BodyColor = p.EndColor;
        Animation.LabelAlpha = 1f;
        ChangeReadyState();
    }

    // ---- Extra balls ----

    private void CollectExtraBall()
    {
        FinishUndoFade();
        var n = Block.ItemTypeInt - 100;
        _world.Session.AddExtraBall(n);
        _world.Presenter.PlaySfx(Constant.AudEffID_ItemBallPlus);
        _world.Presenter.ShowExtraBallText(Position, n);
        IsDestroying = true;
        _world.ForgetBrick(this);
        ChangeExtraBallState();
    }

    private void ChangeExtraBallState()
    {
        if (Collider is not null)
        {
            Collider.Layer = Constant.LayerDefault;
        }

        var target = _world.Session.BallReturnPoint;
        Animation.ExtraBall = new BTExtraBallParam
        {
            Direction = new Vector2(0f, -1f),
            NeedPositioningState = false,
            Elapsed = 0f,
            TargetYOffset = target.Y,
            BeginYOffset = Position.Y,
            TargetYDist = MathF.Sign(target.Y - Position.Y),
            MoveTargetPoint = target,
        };
        Monmentum = -0.05f;
        Animation.SpriteScale = 1f;
        CurrentState = State.ExtraBall;
    }

    private void TickExtraBall(float dt)
    {
        ref var p = ref Animation.ExtraBall;
        p.Elapsed += dt;
        if (!p.NeedPositioningState)
        {
            Animation.SpriteScale = 0.8f;
        }

        if ((StepFall(ref p.NeedPositioningState, p.TargetYOffset, dt, gravityScale: 2.5f) & FallStep.Snapped) != 0)
        {
            if (_world.ShootingRecord.IsFirstTouchReturnBall)
            {
                ChangeAbsorbExtraBallState();
            }
            else
            {
                _world.WaitForFirstReturn(this);
                CurrentState = State.None;
            }
        }
    }

    public void ChangeAbsorbExtraBallState()
    {
        if (IsRemoved || IsRemovalPending)
        {
            return;
        }

        if (Collider is not null)
        {
            Collider.Layer = Constant.LayerDefault;
        }

        Animation.AbsorbExtraBall = new BTAbsorbExtraBallParam { ReturnVelocity = 0.1f, MoveTargetPoint = _world.Session.BallReturnPoint };
        CurrentState = State.AbsorbExtraBall;
    }

    private void TickAbsorbExtraBall(float dt)
    {
        ref var p = ref Animation.AbsorbExtraBall;
        p.ReturnVelocity += Constant.BallGatherGravity * dt;
        var before = p.MoveTargetPoint - Position;
        var next = Position + (SafeNormalize(before) * (p.ReturnVelocity * dt));
        var after = p.MoveTargetPoint - next;
        if (Vector2.Dot(SafeNormalize(after), SafeNormalize(before)) <= 0f)
        {
            Position = p.MoveTargetPoint;
            SyncCollider();
            CurrentState = State.None;
            RemoveObject();
            _world.Presenter.PopBallCounter();
            return;
        }

        Position = next;
        SyncCollider();
    }

    private static Vector2 SafeNormalize(Vector2 v)
    {
        var len = v.Length();
        return len > 0f ? v / len : Vector2.Zero;
    }

    private void MoveY(float y)
    {
        Position = new Vector2(Position.X, y);
        SyncCollider();
    }

    private void SyncCollider()
    {
        if (Collider is not null)
        {
            Collider.Center = Position + BodyOffset;
        }
    }
}

/// <summary>What a ball does after reaching a brick.</summary>
public enum BallHitResult
{
    /// <summary>Flies on through it (an item brick).</summary>
    Pass = 0,

    /// <summary>Bounces off it.</summary>
    Reflect = 1,

    /// <summary>Is sent upward by a fan.</summary>
    Fan = 2,

    /// <summary>Goes through the warp to its exit.</summary>
    Warp = 3,
}
