/*
 * Checks WebGet.GetTextAsync against a real HTTP server on the loopback address, files in a
 * temporary folder and addresses it has to turn down. Each test prepares an answer or a file,
 * awaits the read and looks at Success, Text and Error on the result. A failed read is expected to
 * come back as a result with a reason in Error, not as an exception. xUnit builds a new instance
 * for each test case, so server settings and files don't carry over from one case to the next.
 */
using System.Text;

namespace Knotloom.Engine.Tests.Services;

public sealed class WebGetTests : IDisposable
{
    readonly LoopbackServer _server = new();
    /// <summary>
    /// The GUID keeps test cases that run side by side out of each other's folder, which matters
    /// because Dispose deletes it whole.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "knotloom-web-" + Guid.NewGuid().ToString("N"));

    public WebGetTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_served_document_comes_back_as_its_text()
    {
        // The check mark takes three bytes in UTF-8, so the body is longer in bytes than in
        // characters and a mix-up of the two would show here.
        _server.Text = "before ||||{\"a\":1}|||| after ✓";
        var result = await WebGet.GetTextAsync(_server.Address, TimeSpan.FromSeconds(5));
        Assert.True(result.Success, result.Error);
        Assert.Equal("before ||||{\"a\":1}|||| after ✓", result.Text);
    }

    [Theory]
    [InlineData(404, false, "HTTP 404")]
    [InlineData(500, false, "HTTP 500")]
    [InlineData(200, true, "too large")]
    public async Task An_error_status_or_an_answer_over_the_limit_is_a_failed_download(int status, bool big, string why)
    {
        _server.Status = status;
        // With a limit of 1000, a 10-byte body is well inside it, so the 404 and 500 rows can fail
        // for their status alone. The 200 row sends 5000 bytes and can fail only for its size.
        _server.Body = new byte[big ? 5000 : 10];
        var result = await WebGet.GetTextAsync(_server.Address, TimeSpan.FromSeconds(5), maxBytes: 1000);
        Assert.False(result.Success);
        Assert.Contains(why, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_oversized_answer_without_a_length_is_cut_off_as_it_arrives()
    {
        // With no Content-Length the client can't refuse up front. It has to count what arrives
        // and stop once past 1000 of the 200,000 bytes.
        _server.Chunkless = true;
        _server.Body = Encoding.UTF8.GetBytes(new string('x', 200_000));
        var result = await WebGet.GetTextAsync(_server.Address, TimeSpan.FromSeconds(5), maxBytes: 1000);
        Assert.False(result.Success);
        Assert.Contains("too large", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_slower_than_the_timeout_is_a_failed_download()
    {
        // The server waits before it sends even the status line, so the 300 ms run out with
        // nothing received. Disposing the server cancels the rest of the wait.
        _server.Delay = TimeSpan.FromSeconds(5);
        _server.Text = "late";
        var result = await WebGet.GetTextAsync(_server.Address, TimeSpan.FromMilliseconds(300));
        Assert.False(result.Success);
        Assert.Contains("timed out", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Bytes_that_are_not_utf8_are_a_failed_download()
    {
        // The bytes 0xFF and 0xFE never occur in valid UTF-8. Status and size are fine, so only
        // the decoding can fail.
        _server.Body = new byte[] { 0x7C, 0xFF, 0xFE, 0x7C };
        var result = await WebGet.GetTextAsync(_server.Address, TimeSpan.FromSeconds(5));
        Assert.False(result.Success);
        Assert.Contains("UTF-8", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task File_addresses_read_the_same_way_and_obey_the_same_limit()
    {
        var path = Path.Combine(_folder, "doc.txt");
        // File.WriteAllText adds no byte order mark by default, so the text brings its own. The
        // expected "shipped" shows that the read strips it.
        File.WriteAllText(path, "\uFEFFshipped");
        var plain = await WebGet.GetTextAsync("file:" + path);
        Assert.True(plain.Success, plain.Error);
        Assert.Equal("shipped", plain.Text);
        var uri = await WebGet.GetTextAsync(new Uri(path).AbsoluteUri);
        Assert.Equal("shipped", uri.Text);

        File.WriteAllBytes(path, new byte[2000]);
        Assert.False((await WebGet.GetTextAsync("file:" + path, maxBytes: 1000)).Success);
        var missing = await WebGet.GetTextAsync("file:" + Path.Combine(_folder, "none.txt"));
        Assert.False(missing.Success);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("file:/etc/hostname")]
    [InlineData("ftp://example.org/x")]
    public async Task A_redirect_the_client_cannot_follow_is_a_failed_download_never_a_fault(string location)
    {
        // The body is there to be ignored: a 302 that leads nowhere must not hand back "moved" as
        // if it were the document.
        using var server = new LoopbackServer { Status = 302, Location = location, Text = "moved" };
        var task = WebGet.GetTextAsync(server.Address);
        var result = await task;
        Assert.False(task.IsFaulted);
        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
    }

    [Fact]
    public async Task A_file_address_naming_a_pipe_fails_at_once_instead_of_waiting_for_a_writer()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no named pipes in the file system there");
        var path = Path.Combine(_folder, "pipe");
        // The mode is read and write for everyone, less the umask. mkfifo returns 0 on success.
        Assert.Equal(0, MakeFifo(path, 0b110_110_110));
        var read = WebGet.GetTextAsync("file:" + path);
        // Opening a pipe for reading normally waits for a writer, and none ever comes here. The
        // race against a ten-second delay turns such a wait into a failed assertion.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken)));
        var result = await read;
        Assert.False(result.Success);
        Assert.Contains("not a regular file", result.Error, StringComparison.Ordinal);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    static extern int MakeFifo(string path, int mode);

    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.org/x")]
    [InlineData("not an address")]
    public async Task Other_addresses_fail_without_throwing(string address)
    {
        var result = await WebGet.GetTextAsync(address);
        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
    }
}
