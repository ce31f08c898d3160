/*
 * Messages that carry at most one value, grouped under marker interfaces so that a handler can
 * match on the family or on the concrete type.
 */
using System.Numerics;

namespace Quarrow.Game.World;

public interface IQuarrowWorldMessage : IMessage;

public interface IGameManagerMessage : IMessage;

public interface IObjectBrickMessage : IMessage
{
    /// <summary>
    /// Readable through the interface, so code handling either brick message needs no cast to the
    /// concrete class.
    /// </summary>
    ObjectBrick Brick { get; }
}

public sealed class AllBallReadyQuarrowWorldMessage : IQuarrowWorldMessage;

public sealed class AllBlockDropStateWorldMessage : IQuarrowWorldMessage;

public sealed class GameOverQuarrowWorldMessage : IQuarrowWorldMessage
{
    /// <summary>
    /// False unless the sender sets it.
    /// </summary>
    public bool IsSuccess { get; set; }
}

public sealed class ShootingDirGameManagerMessage : IGameManagerMessage
{
    public Vector2 Direction { get; set; }
}

public sealed class ReturnBallGameManagerMessage : IGameManagerMessage
{
    /// <summary>
    /// Null until the sender sets it, so a reader has to check.
    /// </summary>
    public ObjectBall? Ball { get; set; }
}

public sealed class DestroyObjectBrickMessage : IObjectBrickMessage
{
    /// <summary>
    /// Null until set, despite its type: the initializer only silences the compiler, so assign it
    /// before sending.
    /// </summary>
    public ObjectBrick Brick { get; set; } = null!;
}

public sealed class AppearanceExitStateBrickMessage : IObjectBrickMessage
{
    public ObjectBrick Brick { get; set; } = null!;
}
