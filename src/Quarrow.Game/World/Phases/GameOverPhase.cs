namespace Quarrow.Game.World;

/// <summary>The run has ended (cleared or lost, as the collection found): the session is told once, and the world rests.</summary>
public sealed class GameOverPhase : TurnPhase
{
    private QuarrowWorld.BTGameOverParam _record;
    private readonly GameOverQuarrowWorldMessage _message = new();

    internal GameOverPhase(QuarrowWorld world)
        : base(world)
    {
    }

    public override QuarrowWorld.State State => QuarrowWorld.State.GameOver;

    /// <summary>The record, read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTGameOverParam Record => ref _record;

    internal void Reset() => _record = default;

    internal void Enter()
    {
        World.SetState(State);
        _record.Elapsed = 0f;
    }

    internal override void Step(float dt)
    {
        World.SetState(QuarrowWorld.State.None);
        _record.Elapsed += dt;
        _message.IsSuccess = World.Collecting.Record.ResultSuccess;
        World.Session.SendMessage(_message);
    }
}
