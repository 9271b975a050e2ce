using Tmds.DBus.Protocol;

namespace Knotloom.Sdk.Notifications;

/// <summary>Shows notices through org.freedesktop.Notifications on the session bus (the service
/// every Linux desktop runs). The bus is dialled on first use and kept; when it cannot be reached,
/// or the service does not answer, the notice is reported as not shown. <paramref name="busAddress"/>
/// names another bus than the session's (tests run their own).</summary>
public sealed class FreedesktopNotifier(string appName, string? busAddress = null) : IDesktopNotifier, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    /// <summary>How long the desktop keeps a notice up: its own default.</summary>
    const int DefaultTimeout = -1;

    DBusConnection? _connection;
    readonly SemaphoreSlim _gate = new(1, 1);

    public async Task<bool> ShowAsync(DesktopNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        try
        {
            var connection = await ConnectAsync().ConfigureAwait(false);
            if (connection == null) return false;
            await connection.CallMethodAsync(Notify(connection, notice), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException
                                      or InvalidOperationException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            Forget();
            return false;
        }
    }

    MessageBuffer Notify(DBusConnection connection, DesktopNotice notice)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);                                   // replaces no earlier notice
        writer.WriteString(notice.SmallIconPath ?? "");          // app_icon: a file path is allowed
        writer.WriteString(notice.Title);
        writer.WriteString(notice.Body);
        writer.WriteArray(Array.Empty<string>());                // no actions
        var hints = writer.WriteDictionaryStart();
        if (notice.LargeIconPath != null)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(new Uri(notice.LargeIconPath).AbsoluteUri);
        }
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString(appName.ToLowerInvariant());
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(DefaultTimeout);
        return writer.CreateMessage();
    }

    async Task<DBusConnection?> ConnectAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection != null) return _connection;
            string? address = busAddress ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address)) return null;
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            return _connection = connection;
        }
        finally { _gate.Release(); }
    }

    void Forget()
    {
        var old = Interlocked.Exchange(ref _connection, null);
        old?.Dispose();
    }

    public void Dispose()
    {
        Forget();
        _gate.Dispose();
    }
}
