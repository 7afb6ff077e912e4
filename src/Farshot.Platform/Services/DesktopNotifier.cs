using System.Threading.Tasks;
using Tmds.DBus.Protocol;

namespace Farshot.Platform.Services;

/// <summary>Shows a reminder outside the game's window, where the desktop offers that.</summary>
public interface IDesktopNotifier
{
    void Notify(string title, string body);
}

/// <summary>
/// Posts reminders to the desktop's notification service on the session bus. The bus is looked for once, on the
/// first reminder; without one (or without a notification service on it) one line says so and the game's own
/// banner is all the player sees. Calls run on the thread pool and never wait on the game's thread.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string? _address;
    private readonly string _iconPath;
    private Task<DBusConnection?>? _connecting;
    private int _failed;

    /// <param name="address">The session bus address, or null when there is none.</param>
    public FreedesktopNotifier(string? address, string iconPath = "")
    {
        _address = string.IsNullOrEmpty(address) ? null : address;
        _iconPath = iconPath;
    }

    /// <summary>On the desktop's own session bus, from the environment.</summary>
    public static FreedesktopNotifier ForSession(string iconPath = "") => new(DBusAddress.Session, iconPath);

    public void Notify(string title, string body)
    {
        if (_address is null)
        {
            if (Interlocked.Exchange(ref _failed, 1) == 0)
                Debug.Log("No session bus: reminders show in the game window only");
            return;
        }
        _connecting ??= Connect();
        _ = Send(title, body);
    }

    private async Task<DBusConnection?> Connect()
    {
        try
        {
            var connection = new DBusConnection(_address!);
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            Debug.Log($"The session bus cannot be reached ({e.Message}): reminders show in the game window only");
            return null;
        }
    }

    private async Task Send(string title, string body)
    {
        var connection = await _connecting!.ConfigureAwait(false);
        if (connection is null) return;
        try
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service,
                    member: "Notify", signature: "susssasa{sv}i");
                writer.WriteString("Farshot");
                writer.WriteUInt32(0);
                writer.WriteString(_iconPath);
                writer.WriteString(title);
                writer.WriteString(body);
                writer.WriteArray(Array.Empty<string>());
                writer.WriteDictionary(new Dictionary<string, VariantValue>());
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }
            await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Interlocked.Exchange(ref _failed, 1) == 0)
                Debug.Log($"The desktop shows no notifications ({e.Message}): reminders show in the game window only");
        }
    }

    public void Dispose()
    {
        if (_connecting is { IsCompletedSuccessfully: true, Result: { } c }) c.Dispose();
    }
}
