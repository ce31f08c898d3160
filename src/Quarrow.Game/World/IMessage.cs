namespace Quarrow.Game;

/// <summary>Marker of the small message objects that game objects send each other.</summary>
public interface IMessage;

/// <summary>Receives messages synchronously; the handler has run when <see cref="SendMessage"/> returns.</summary>
public interface IMessageService
{
    void SendMessage(IMessage message);
}
