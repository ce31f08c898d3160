namespace Quarrow.Game.Util;

/// <summary>Marker of the small message objects that the world, the session and the screens exchange.</summary>
public interface IMessage
{
}

/// <summary>A receiver of messages; it dispatches on the message's class name.</summary>
public interface IMessageService
{
    void SendMessage(IMessage message);
}
