using System.Numerics;
using Quarrow.Engine.Physics;
using Quarrow.Game;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.World.Bots;

/// <summary>
/// How a person plays, as parameters: how far a released finger strays from the intended aim, whether the
/// guide's bounce piece is read, how strongly the lowest row pulls, the items held.
/// </summary>
/// <param name="Name">The level's name in reports and on the command line.</param>
/// <param name="AimSpread">Standard deviation, in degrees, of the fired aim around the intended one.</param>
/// <param name="ReadsBounce">Whether a target seen on the guide's 2-unit bounce piece counts (a bank shot).</param>
/// <param name="LowRowWeight">How much the lowest row matters against the points a volley can take.</param>
/// <param name="ItemsEach">Items of each kind held at the start of the run (every level: what a new profile holds).</param>
internal sealed record PlayerSkill(string Name, float AimSpread, bool ReadsBounce, double LowRowWeight, int ItemsEach)
{
    /// <summary>The items of each kind a new profile starts with: the stock a person plays the first stages on.</summary>
    private const int NewProfileItems = (int)Quarrow.Game.Player.UserData.GameItemAppStartCount;

    /// <summary>
    /// A first-week player: a 3° hand (a fingertip's wobble of about 2 mm at the 4 cm a drag usually reaches
    /// from the firing point), aims only at what the guide's first line touches.
    /// </summary>
    public static PlayerSkill Casual { get; } = new("casual", 3.0f, false, 1.0, NewProfileItems);

    /// <summary>
    /// The level the stars are tuned on: a 2° hand (about 1.4 mm at 4 cm; a brick 5 units away spans ±3.7°, so
    /// most shots hit the brick aimed at and about one in ten strays to a neighbour), reads the bounce piece.
    /// </summary>
    public static PlayerSkill Regular { get; } = new("regular", 2.0f, true, 1.5, NewProfileItems);

    /// <summary>A practised player: a 1° hand, reads the bounce, clears the lowest row first.</summary>
    public static PlayerSkill Careful { get; } = new("careful", 1.0f, true, 2.0, NewProfileItems);

    public static IReadOnlyList<PlayerSkill> All { get; } = [Casual, Regular, Careful];

    public static PlayerSkill Named(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"no player level \"{name}\" ({string.Join(", ", All.Select(s => s.Name))})");
}

/// <summary>
/// A player without look-ahead: before each shot it sweeps the aim as a finger does and reads only what the
/// game's own aim guide shows for each direction — the first brick the line to the wall meets (and the items it
/// crosses on the way), or the first brick on the bounce piece — weighs that brick by its row, its points against
/// the volley and its kind, aims at the middle of the best one and fires with a normally distributed error. When a
/// falling brick stands one row above the bottom it uses an item it still holds; after its first loss it takes the
/// continue (a rewarded video costs nothing), never a second one.
/// </summary>
internal sealed class PlayerBot
{
    private const float MaxAngle = 90f - Constant.ShootingMinAngle;
    private const float SweepStep = 0.5f;
    private const float BouncePiece = 2f;
    private const int Sweeps = (int)(2 * MaxAngle / SweepStep) + 1;

    private readonly WorldCatalog _catalog;
    private readonly BallData _ball;
    private readonly int _seed;
    private readonly PlayerSkill _skill;
    private readonly Random _hand;
    private readonly CastHit[] _hits = new CastHit[16];
    private readonly (ObjectBrick? Target, double Value)[] _seen = new (ObjectBrick?, double)[Sweeps];

    public PlayerBot(WorldCatalog catalog, BallData ball, int seed, PlayerSkill skill)
    {
        _catalog = catalog;
        _ball = ball;
        _seed = seed;
        _skill = skill;
        _hand = new Random(unchecked((seed * 40_503) ^ 0x2545F491));
    }

    /// <summary>A line per turn (the tool's --verbose).</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Asked at every turn: a run whose answer is no longer wanted (the editor's stale verdict) stops there.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>Turns after which a stalled stage counts as lost.</summary>
    public int MaxStageTurns { get; init; } = 400;

    public RunResult PlayStage(StageData stage, StageMapData map)
    {
        var progress = new MemoryProgressStore(gold: 0, itemsEach: _skill.ItemsEach);
        var game = new HeadlessGame(_catalog, _ball, _seed, progress);
        var end = game.StartStage(stage, map);
        var fired = 0;
        var items = 0;
        var turns = 0;
        var continues = 0;
        var spare = int.MaxValue;
        while (turns < MaxStageTurns)
        {
            if (end == VolleyEnd.Lost)
            {
                if (continues > 0 || !TakeContinue(game))
                {
                    break;
                }

                continues++;
                end = game.Settle();
                continue;
            }

            if (end != VolleyEnd.Ready)
            {
                break;
            }

            var lowest = LowestFalling(game.World);
            spare = Math.Min(spare, lowest);
            if (lowest <= 1 && UseItem(game))
            {
                items++;
                if (game.Session.IsGameOver)
                {
                    end = game.Session.LastResultSuccess ? VolleyEnd.Cleared : VolleyEnd.Lost;
                    continue;
                }
            }

            Cancel.ThrowIfCancellationRequested();
            var (aim, target) = Choose(game);
            var shot = aim + (float)(Normal() * _skill.AimSpread);
            Trace?.Invoke($"turn {game.World.TurnCount} balls {game.Session.BallCount} x {game.Session.BallFirePoint.X:F2} target {(target is null ? "none" : $"({target.HorzIndex},{target.VertIndex}) {target.HealthPoint}")} aim {aim:F1} fired {shot:F1}");
            fired += game.Session.BallCount;
            end = game.Fire(Math.Clamp(shot, -MaxAngle, MaxAngle));
            turns++;
        }

        var cleared = end == VolleyEnd.Cleared;
        var score = game.World.Score;
        var stars = cleared ? StageResultRules.StarRank(score, stage.Star2Score, stage.Star3Score) : 0;
        return new RunResult(cleared, turns, score, stars, game.Session.BallCount, fired, items, 0, game.Frames, spare == int.MaxValue ? 0 : spare, continues);
    }

    /// <summary>The loss shake runs, then the offer is up; the player watches the video and goes on.</summary>
    private static bool TakeContinue(HeadlessGame game)
    {
        for (var i = 0; i < 60 * 10 && !game.Session.IsLastChanceOffered; i++)
        {
            game.Step();
        }

        if (!game.Session.IsLastChanceOffered)
        {
            return false;
        }

        game.Session.OnLastChance(true);
        return true;
    }

    private static bool UseItem(HeadlessGame game)
    {
        // What a player reaches for when the bottom row is next: the thunderbolt, halving, the laser storm, the wall.
        foreach (var type in (ReadOnlySpan<int>)[GameItemIds.TypeThunderBolt, GameItemIds.TypeAllBlockHPHalf, GameItemIds.TypeRandomLaser, GameItemIds.TypeIronBlock])
        {
            if (game.Progress.GetItemCount(GameItemIds.All[type]) > 0 && game.Session.UseGameItem(type))
            {
                game.Settle();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Sweeps the aim range and reads the guide at each step; the best target's run of directions is aimed at in
    /// its middle, as a person puts the line through the middle of a brick. Returns the aim in degrees from up.
    /// </summary>
    internal (float Aim, ObjectBrick? Target) Choose(HeadlessGame game)
    {
        var session = game.Session;
        var balls = Math.Max(1, session.BallCount);
        var guide = session.DragController;
        var fire = session.BallFirePoint;
        var radius = session.SelectedBallData.Size / 200f;
        for (var i = 0; i < Sweeps; i++)
        {
            var deg = -MaxAngle + (i * SweepStep);
            var r = deg * (MathF.PI / 180f);
            guide.UpdateIndicator(fire + new Vector2(MathF.Sin(r), MathF.Cos(r)));
            _seen[i] = Read(session, guide, fire, radius, balls);
        }

        guide.EnableDotLine(false);

        // The best-valued target; among equals the most upright aim (the easiest to hold).
        var best = -1;
        for (var i = 0; i < Sweeps; i++)
        {
            if (_seen[i].Target is null)
            {
                continue;
            }

            if (best < 0 || _seen[i].Value > _seen[best].Value + 1e-9 ||
                (Math.Abs(_seen[i].Value - _seen[best].Value) <= 1e-9 && MathF.Abs(Angle(i)) < MathF.Abs(Angle(best))))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return (0f, null);
        }

        // The contiguous directions that show the same target and value: aim at their middle.
        var lo = best;
        var hi = best;
        while (lo > 0 && Same(lo - 1, best))
        {
            lo--;
        }

        while (hi < Sweeps - 1 && Same(hi + 1, best))
        {
            hi++;
        }

        return ((Angle(lo) + Angle(hi)) / 2f, _seen[best].Target);

        bool Same(int i, int j) => ReferenceEquals(_seen[i].Target, _seen[j].Target) && Math.Abs(_seen[i].Value - _seen[j].Value) <= 1e-9;
    }

    private static float Angle(int i) => -MaxAngle + (i * SweepStep);

    /// <summary>What the guide shows for its current direction, valued.</summary>
    private (ObjectBrick? Target, double Value) Read(GameManager session, BallDragController guide, Vector2 fire, float radius, int balls)
    {
        var dir = guide.Direction;
        var toWall = Vector2.Distance(guide.GhostBallPosition, fire);
        var bonus = 0.0;
        var n = session.Collision.CircleCast(fire, radius, dir, toWall, 1 << Constant.LayerBrick, _hits);
        for (var k = 0; k < n; k++)
        {
            if (_hits[k].Collider.Owner is not ObjectBrick b || !Stands(b))
            {
                continue;
            }

            if (b.IsItem)
            {
                // A ball passes an item brick and sets it off on the way: worth having on the line.
                bonus += ItemValue(b);
                continue;
            }

            return (b, bonus + Value(b, balls));
        }

        if (!_skill.ReadsBounce)
        {
            return (null, 0);
        }

        var bounce = guide.Line1;
        var along = bounce[2] - bounce[0];
        if (along.LengthSquared() < 1e-6f)
        {
            return (null, 0);
        }

        n = session.Collision.CircleCast(fire + bounce[0], radius, Vector2.Normalize(along), BouncePiece, 1 << Constant.LayerBrick, _hits);
        for (var k = 0; k < n; k++)
        {
            if (_hits[k].Collider.Owner is ObjectBrick b && Stands(b))
            {
                // Through a bounce the volley spreads a little more: the same brick is a little less sure.
                return b.IsItem ? (b, bonus + ItemValue(b)) : (b, bonus + (0.85 * Value(b, balls)));
            }
        }

        return (null, 0);
    }

    /// <summary>
    /// A brick as a target: the lower it stands the sooner it ends the run; a volley takes at most one point per
    /// ball from it, and a brick the volley can break is worth more. Steel and closed shields give nothing.
    /// </summary>
    private double Value(ObjectBrick b, int balls)
    {
        if (!b.IsObjectiveKind || b.IsBlocking)
        {
            return 0.05;
        }

        var rows = Constant.GameGridScreenYCount - 1;
        var low = b.IsAnchoredKind ? 0.0 : (rows - Math.Min(rows, b.VertIndex)) / (double)rows;
        var taken = Math.Min(b.HealthPoint, balls) / (double)balls;
        var breaks = b.HealthPoint <= balls ? 0.3 : 0.0;
        return 0.2 + (_skill.LowRowWeight * low * low) + taken + breaks;
    }

    private static double ItemValue(ObjectBrick b) => b.IsExtraBallItem ? 0.6 : 0.25;

    private static bool Stands(ObjectBrick b) => !b.IsDestroying && !b.IsRemoved && (b.IsItem || b.HealthPoint > 0);

    private static int LowestFalling(QuarrowWorld world)
    {
        var lowest = Constant.GameGridScreenYCount;
        foreach (var b in world.AllBricks)
        {
            if (Stands(b) && b.IsObjectiveKind && !b.IsAnchoredKind)
            {
                lowest = Math.Min(lowest, b.VertIndex);
            }
        }

        return lowest;
    }

    /// <summary>A standard normal draw (Box–Muller) from the player's own seeded hand.</summary>
    private double Normal()
    {
        var u1 = 1.0 - _hand.NextDouble();
        var u2 = _hand.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
