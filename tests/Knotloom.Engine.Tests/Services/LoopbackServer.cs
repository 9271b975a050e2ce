using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Knotloom.Engine.Tests.Services;

/// <summary>A one-route HTTP/1.1 server on the loopback address: every GET gets the answer the
/// test set (status, body, a delay before the body). Enough for a client that reads one document.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = Array.Empty<byte>();
    public TimeSpan Delay { get; set; }
    /// <summary>Leave the Content-Length header out (the client then has to count for itself).</summary>
    public bool Chunkless { get; set; }
    public int Requests;
    /// <summary>A Location header to send (with a 3xx <see cref="Status"/>: a redirect).</summary>
    public string? Location { get; set; }

    public string Text { set => Body = Encoding.UTF8.GetBytes(value); }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads.txt";

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // The answer is fixed before the request is counted: a test that sees the count and
                // then sets the next answer must not change this one.
                var (status, body, chunkless, location, delay) = (Status, Body, Chunkless, Location, Delay);
                Interlocked.Increment(ref Requests);
                if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nConnection: close\r\n" +
                           (chunkless ? "" : $"Content-Length: {body.Length}\r\n") + (location != null ? $"Location: {location}\r\n" : "") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client went away (a timeout test); nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
