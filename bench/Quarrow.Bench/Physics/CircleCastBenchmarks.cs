using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrow.Engine.Physics;

namespace Quarrow.Bench.Physics;

/// <summary>
/// Casts of a ball against a full board: 11 × 15 bricks in 0.64 cells, side walls and ceiling, and the floor,
/// fired from the firing line in a fan of directions. Each benchmark reports the time of one cast.
/// </summary>
[MemoryDiagnoser]
public class CircleCastBenchmarks
{
    private const int Directions = 32;
    private const float Cell = 0.64f;
    private const float BallRadius = 0.09f;
    private static readonly int BallMask = LayerMask.Of(9, 10, 11, 14);
    private static readonly int GuideMask = LayerMask.Of(10);

    private readonly CollisionWorld _world = new();
    private readonly Vector2[] _directions = new Vector2[Directions];
    private readonly CastHit[] _hits = new CastHit[16];
    private Vector2 _origin;

    [GlobalSetup]
    public void Setup()
    {
        const int columns = 11;
        const int rows = 15;
        var halfWidth = columns * Cell / 2f;
        var top = (rows + 1) * Cell;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var center = new Vector2((column - 5) * Cell, (row + 1) * Cell);
                _world.AddBox(center, new Vector2(0.62f, 0.62f), 9);
            }
        }

        _world.AddBox(new Vector2(-halfWidth - 0.1f, top / 2f), new Vector2(0.2f, top + 1f), 10);
        _world.AddBox(new Vector2(halfWidth + 0.1f, top / 2f), new Vector2(0.2f, top + 1f), 10);
        _world.AddBox(new Vector2(0f, top + 0.1f), new Vector2((halfWidth * 2f) + 0.4f, 0.2f), 10);
        _world.AddBox(new Vector2(0f, -0.1f), new Vector2((halfWidth * 2f) + 0.4f, 0.2f), 11);

        _origin = new Vector2(0.3f, BallRadius + 0.01f);
        for (var i = 0; i < Directions; i++)
        {
            var angle = float.DegreesToRadians(10f + (160f * i / (Directions - 1)));
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }

    /// <summary>A ball's cast: all four ball layers, up to 16 hits.</summary>
    [Benchmark(OperationsPerInvoke = Directions)]
    public int BallCast16()
    {
        var total = 0;
        for (var i = 0; i < Directions; i++)
        {
            total += _world.CircleCast(_origin, BallRadius, _directions[i], 9999f, BallMask, _hits);
        }

        return total;
    }

    /// <summary>The nearest hit only.</summary>
    [Benchmark(OperationsPerInvoke = Directions)]
    public float BallCastFirst()
    {
        var total = 0f;
        for (var i = 0; i < Directions; i++)
        {
            if (_world.CircleCastFirst(_origin, BallRadius, _directions[i], 9999f, BallMask, out var hit))
            {
                total += hit.Distance;
            }
        }

        return total;
    }

    /// <summary>The aim guide's cast: walls and ceiling only, the bricks are filtered out by the mask.</summary>
    [Benchmark(OperationsPerInvoke = Directions)]
    public int GuideCast16()
    {
        var total = 0;
        for (var i = 0; i < Directions; i++)
        {
            total += _world.CircleCast(_origin, BallRadius, _directions[i], 9999f, GuideMask, _hits);
        }

        return total;
    }
}
