/*
 * Runs the desktop notifier against a private D-Bus daemon, so the real session's bus and
 * notifications are not involved. StartBus launches the daemon and returns its address; one test
 * then connects a small notification service to it, and the other leaves the bus without one or
 * points at a socket that does not exist. Tests are skipped where the daemon is missing or does
 * not start.
 */
using System.Diagnostics;
using Knotloom.Sdk.Notifications;
using Tmds.DBus.Protocol;

namespace Knotloom.Sdk.Tests.Notifications;

/// <summary>The notifier against a real D-Bus daemon of the test's own, with a stand-in
/// notification service on it (or none).</summary>
public sealed class FreedesktopNotifierTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotloom-bus-" + Guid.NewGuid().ToString("N"));
    Process? _daemon;

    public void Dispose()
    {
        // The daemon is stopped before the folder holding its socket is deleted. The pattern also
        // covers a test that was skipped before a process was started.
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string StartBus()
    {
        // Assert.Skip throws, so nothing after it runs on such a machine.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon")) Assert.Skip("no dbus-daemon here");
        Directory.CreateDirectory(_folder);
        // Without forking, the daemon stays the process held here, so Kill reaches it. It prints
        // its address on standard output, which is redirected so the address can be read.
        var start = new ProcessStartInfo("/usr/bin/dbus-daemon")
        {
            ArgumentList = { "--session", "--nofork", "--nopidfile", "--print-address=1", $"--address=unix:path={Path.Combine(_folder, "bus")}" },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _daemon = Process.Start(start)!;
        // Waits until the daemon has printed its address. If it exits first, the result is null
        // and its error output becomes the reason for the skip.
        var address = _daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address)) Assert.Skip("dbus-daemon did not start: " + _daemon.StandardError.ReadToEnd());
        return address;
    }

    /// <summary>Takes the notification service's name and records each Notify call's texts and icon.</summary>
    sealed class NotificationService : IPathMethodHandler
    {
        public readonly List<(string App, string Icon, string Summary, string Body)> Calls = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify") { context.ReplyUnknownMethodError(); return default; }
            var r = request.GetBodyReader();
            // The arguments have to be read in the order they were sent: application name, the id
            // of a notice to replace, icon, summary, body. The id is read only to get past it, and
            // the arguments after the body are left unread.
            string app = r.ReadString();
            r.ReadUInt32();
            string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
            // Recorded before the reply goes out, so a caller that has its answer finds the call
            // in the list.
            lock (Calls) Calls.Add((app, icon, summary, body));
            // Notify returns the notification's id as one unsigned 32-bit number, hence the
            // signature u.
            using var w = context.CreateReplyWriter("u");
            w.WriteUInt32(7);
            context.Reply(w.CreateMessage());
            return default;
        }
    }

    static DesktopNotice Notice => new("Evening untangle", "Wind down with a calm board.", "/tmp/icon_0.png", "/tmp/icon_1.png");

    [Fact]
    public async Task A_notice_reaches_the_freedesktop_service_with_its_texts_and_icon()
    {
        string address = StartBus();
        using var service = new DBusConnection(address);
        await service.ConnectAsync();
        var handler = new NotificationService();
        service.AddMethodHandler(handler);
        // The name is taken only after the handler is in place, so no call addressed to it can
        // arrive unhandled.
        await service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);

        using var notifier = new FreedesktopNotifier("Knotloom", address);
        Assert.True(await notifier.ShowAsync(Notice));
        var call = Assert.Single(handler.Calls);
        // The notice carries two icon paths, and it is the first, small one that goes out as the
        // icon.
        Assert.Equal(("Knotloom", "/tmp/icon_0.png", "Evening untangle", "Wind down with a calm board."), call);
    }

    [Fact]
    public async Task Without_a_notification_service_or_a_bus_the_notice_is_not_shown_and_nothing_throws()
    {
        string address = StartBus();
        // Here the bus works but nobody owns the notification name, so the call itself fails;
        // below, the connection cannot be made at all. Both come back as false.
        using (var nobodyListening = new FreedesktopNotifier("Knotloom", address))
            Assert.False(await nobodyListening.ShowAsync(Notice));
        using var noBus = new FreedesktopNotifier("Knotloom", $"unix:path={Path.Combine(_folder, "nothing-here")}");
        Assert.False(await noBus.ShowAsync(Notice));
    }
}
