using Quarrow.Game.Services.Notifications;
using Tmds.DBus.Protocol;

namespace Quarrow.Desktop.Reminders;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) on the session bus: shows a reminder,
/// takes one away, and says whether a name has an owner on that bus.
/// </summary>
internal sealed class NotificationBus : IAsyncDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly DBusConnection _connection;

    private NotificationBus(DBusConnection connection) => _connection = connection;

    /// <summary>Connects to the bus at <paramref name="address"/> (null: the user's session bus).</summary>
    public static async Task<NotificationBus> ConnectAsync(string? address)
    {
        var resolved = address ?? DBusAddress.Session ?? throw new InvalidOperationException("no session bus address is set");
        var connection = new DBusConnection(resolved);
        try
        {
            // On failure no instance is returned that the caller could dispose, so the connection
            // is released here before the error goes on.
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return new NotificationBus(connection);
    }

    /// <summary>
    /// Asks the bus itself rather than the notification service, so it can answer even where no
    /// such service runs.
    /// </summary>
    public Task<bool> NameHasOwnerAsync(string name)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadBool(), null);
    }

    /// <summary>
    /// Shows <paramref name="reminder"/> now with the game's <paramref name="icon"/> (a theme name or a file address)
    /// as its icon and picture; answers the service's id of the notification.
    /// </summary>
    public Task<uint> NotifyAsync(string appName, ReminderRequest reminder, string icon, string desktopEntry)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(reminder.Title);
        writer.WriteString(reminder.Message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        // The theme's default message sound: the desktop's own form of "the platform's default sound".
        writer.WriteDictionaryEntryStart();
        writer.WriteString("sound-name");
        writer.WriteVariantString("message-new-instant");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString("im.received");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(desktopEntry);
        if (icon.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(icon);
        }

        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    public Task CloseAsync(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    public ValueTask DisposeAsync()
    {
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
