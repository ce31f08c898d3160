using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Physics;
using System.Collections.Immutable;

namespace Quarrow.Game.World;

/// <summary>The iron block of the item: a five-cell bar on the bottom row that balls bounce off for one turn.</summary>
public sealed class ItemIronBlock
{
    internal ItemIronBlock(BoxCollider collider, Vector2 endPosition, bool isLeft)
    {
        Collider = collider;
        EndPosition = endPosition;
        Position = endPosition;
        IsLeft = isLeft;
    }

    public BoxCollider Collider { get; }

    /// <summary>Where the block rests once it has slid in.</summary>
    public Vector2 EndPosition { get; }

    /// <summary>True when the block lies on the left half (the firing point is on the right or at the centre).</summary>
    public bool IsLeft { get; }

    public Vector2 Position { get; private set; }

    public Vector2 Size => new(Constant.GameItemIronBlockSize, Constant.GameGridSizeY);

    public bool IsDestroyed { get; internal set; }

    /// <summary>The view's handle, if a view draws the block.</summary>
    public object? View { get; set; }

    public void MoveTo(Vector2 position)
    {
        Position = position;
        Collider.Center = position;
    }
}

/// <summary>What the items show besides the bricks: the iron block and the thunder strike. Views implement it.</summary>
public interface IGameItemPresenter
{
    void IronBlockCreated(ItemIronBlock block);

    void IronBlockRemoved(ItemIronBlock block);

    void SpawnThunderEffect(Vector2 position);
}

/// <summary>The session's part in the items: the iron block's slide and the camera shake.</summary>
public interface IGameItemDirector
{
    void DoItemIronBlockDirector(bool isLeft);

    void DoCameraShake(float frequency, float period);
}

/// <summary>
/// The four in-game items, carried out on the board between volleys. Owns the iron block of the turn and the
/// items' scratch lists; reaches the board through the world.
/// </summary>
public sealed class FieldItems
{
    /// <summary>The laser item bricks the random-laser item places, in this order.</summary>
    public static readonly ImmutableArray<string> RandomLaserBlockIDs = ["BLK029", "BLK030", "BLK032", "BLK033"];

    /// <summary>The random-laser item never places a laser below this row.</summary>
    public const int RandomLaserLowestRow = 5;

    private readonly QuarrowWorld _world;
    private readonly List<(int, int)> _highestBrickVertHPList = [];

    // The halving item's scratch grid (each brick once, big ones included), sized to the world's grid when used.
    private ObjectBrick?[,] _halfScratch = new ObjectBrick?[0, 0];
    private readonly List<QuarrowWorld.GridCoordinate> _randomLaserCandidates = new(Constant.GameGridXCount * Constant.GameGridScreenYCount);

    internal FieldItems(QuarrowWorld world)
    {
        _world = world;
    }

    /// <summary>Shows the items' own objects; the world's presenter is asked when none is set.</summary>
    public IGameItemPresenter? Presenter { get; set; }

    private IGameItemPresenter? ItemView => Presenter ?? _world.Presenter as IGameItemPresenter;

    /// <summary>The iron block of this turn, if the item was used.</summary>
    public ItemIronBlock? IronBlock { get; private set; }

    /// <summary>0 half points, 1 random lasers, 2 iron block, 3 thunderbolt. Used while the world waits for a shot.</summary>
    public void Execute(int type)
    {
        switch (type)
        {
            case GameItemIds.TypeAllBlockHPHalf:
                DoItemAllBlockHPHalf();
                break;
            case GameItemIds.TypeRandomLaser:
                DoItemRandomLaser();
                break;
            case GameItemIds.TypeIronBlock:
                DoItemIronBlock(_world.Session.BallFirePoint.X);
                break;
            case GameItemIds.TypeThunderBolt:
                DoItemThunderBolt();
                _world.EndIfStageCleared();
                break;
            default:
                Log.Warning($"QuarrowWorld.ExecuteGameItem: unknown item type {type}");
                break;
        }
    }

    /// <summary>Halves the points of every brick on screen, each brick once, never below 1.</summary>
    public void DoItemAllBlockHPHalf()
    {
        var grid = _world.Bricks;
        var columns = grid.GetLength(0);
        var rows = grid.GetLength(1);
        if (_halfScratch.GetLength(0) != columns || _halfScratch.GetLength(1) != rows)
        {
            _halfScratch = new ObjectBrick?[columns, rows];
        }

        var temp = _halfScratch;
        Array.Clear(temp);
        foreach (var brick in _world.AllBricks)
        {
            if (!brick.IsDestroying && (uint)brick.HorzIndex < (uint)columns && (uint)brick.VertIndex < (uint)rows)
            {
                temp[brick.HorzIndex, brick.VertIndex] = brick;
            }
        }

        var lastRow = Math.Min(rows, Constant.GameGridScreenYCount) - 1;
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y <= lastRow; y++)
            {
                temp[x, y]?.OnGameItem(GameItemIds.TypeAllBlockHPHalf);
            }
        }

        Array.Clear(temp);
        _world.Undo.StoreTurnGameData();
        (_world.Session as IGameItemDirector)?.DoCameraShake(0f, 0.334f);
        _world.Presenter.PlaySfx(Constant.AudEffID_GameItemAllBlockHPHalf);
    }

    /// <summary>Up to four laser bricks on random empty cells of rows 5 … 12.</summary>
    public void DoItemRandomLaser()
    {
        var grid = _world.Bricks;
        var columns = Math.Min(grid.GetLength(0), Constant.GameGridXCount);
        var rows = Math.Min(grid.GetLength(1), Constant.GameGridScreenYCount);
        var candidates = _randomLaserCandidates;
        candidates.Clear();
        for (var x = 0; x < columns; x++)
        {
            for (var y = FieldItems.RandomLaserLowestRow; y < rows; y++)
            {
                var b = grid[x, y];
                if (b is null || b.IsDestroying || b.IsRemoved)
                {
                    candidates.Add(new QuarrowWorld.GridCoordinate(x, y));
                }
            }
        }

        _world.Random.Shuffle(candidates);
        for (var k = 0; k < FieldItems.RandomLaserBlockIDs.Length && k < candidates.Count; k++)
        {
            var (x, y) = (candidates[k].X, candidates[k].Y);
            var data = _world.Catalog.GetBlock(FieldItems.RandomLaserBlockIDs[k]);
            var brick = _world.CreateBrick(data);
            brick.Init(data, 1, 9999, x, y, x, y, "BKC001", 1.5f);
            _world.AddBrick(brick);
            _world.SetCell(x, y, brick);
            _world.Appearance.CountBrickAppearance();
            _world.Presenter.BrickCreated(brick);
        }

        _world.Undo.StoreTurnGameData();
    }

    /// <summary>Lays the iron block on the half of the bottom row away from the firing point and slides it in.</summary>
    public void DoItemIronBlock(float ballWorldXPos)
    {
        CreateItemIronBlock(ballWorldXPos, out var isLeft);
        (_world.Session as IGameItemDirector)?.DoItemIronBlockDirector(isLeft);
    }

    public ItemIronBlock CreateItemIronBlock(float ballWorldXPos, out bool isLeft)
    {
        isLeft = ballWorldXPos >= 0f;
        var start = _world.Layout.BricksStartPoint;
        var block = PlaceIronBlock(new IronBlockRecord(new Vector2(start.X + (isLeft ? 1.28f : 5.12f), start.Y), isLeft));
        return block;
    }

    /// <summary>The iron block at its resting place (a new one, or one a board snapshot held); one at a time.</summary>
    internal ItemIronBlock PlaceIronBlock(IronBlockRecord record)
    {
        DestroyIronBlock();
        var size = new Vector2(Constant.GameItemIronBlockSize, Constant.GameGridSizeY - Constant.GameGridMarginSize);
        var collider = _world.Collision.AddBox(record.EndPosition, size, Constant.LayerItemIronBlock);
        var block = new ItemIronBlock(collider, record.EndPosition, record.IsLeft);
        IronBlock = block;
        ItemView?.IronBlockCreated(block);
        return block;
    }

    /// <summary>Strikes the column with the strongest objective brick on screen (ties at random) and clears it.</summary>
    public void DoItemThunderBolt()
    {
        var highest = _world.AppearanceRecord.HighestBrickVertHPs;
        var list = _highestBrickVertHPList;
        list.Clear();
        for (var x = 0; x < Constant.GameGridXCount && x < highest.Length; x++)
        {
            list.Add((x, highest[x]));
        }

        var top = int.MinValue;
        foreach (var (_, v) in list)
        {
            top = Math.Max(top, v);
        }

        list.RemoveAll(e => e.Item2 != top);
        _world.Random.Shuffle(list);
        var c = list[0].Item1;
        _world.Appearance.ClearColumnHighest(c);

        var grid = _world.Bricks;
        var rows = Math.Min(grid.GetLength(1), Constant.GameGridScreenYCount);
        if (c < grid.GetLength(0))
        {
            for (var y = 0; y < rows; y++)
            {
                var brick = grid[c, y];
                if (brick is not null && !brick.IsDestroying && !brick.IsRemoved)
                {
                    brick.Destroy(true);
                }
            }
        }

        _world.Shooting.SetComboCount(0);
        _world.Undo.StoreTurnGameData();
        _world.Presenter.PlaySfx(Constant.AudEffID_BlockBomb);
        ItemView?.SpawnThunderEffect(new Vector2(_world.Layout.BricksStartPoint.X + (c * Constant.GameGridSize), _world.Layout.BricksStartPoint.Y));
    }

    /// <summary>The free random lasers of a run restarted with a rewarded video, on its first turn.</summary>
    internal void ApplyRetryFreeItem()
    {
        if (_world.TurnCount == 0 && _world.Session.ADRetryUsing)
        {
            Execute(GameItemIds.TypeRandomLaser);
            _world.Session.ADRetryUsing = false;
        }
    }

    internal void DestroyIronBlock()
    {
        var block = IronBlock;
        if (block is null)
        {
            return;
        }

        IronBlock = null;
        block.IsDestroyed = true;
        block.Collider.World?.Remove(block.Collider);
        ItemView?.IronBlockRemoved(block);
    }
}
