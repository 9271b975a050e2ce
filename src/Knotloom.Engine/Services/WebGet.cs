using System.Net;
using System.Text;
using Knotloom.Files;

namespace Knotloom.Engine;

/// <summary>What a text download came back with: the text, or why there is none.</summary>
public sealed record WebResult(bool Success, string Text, string Error)
{
    public static WebResult Ok(string text) => new(true, text, "");
    public static WebResult Failed(string error) => new(false, "", error);
}

/// <summary>Web GET of a small text document. "http:" and "https:" addresses go through one shared
/// HttpClient; "file:" addresses (relative ones from the program's folder) are read from disk
/// under the same rules, so a document shipped with the game reads exactly like a remote one.
/// A timeout, an answer larger than the limit, an error status or text that is not UTF-8 all
/// come back as a failed download, never as an exception.</summary>
public static class WebGet
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Far above any configuration we serve, far below anything that could hurt.</summary>
    public const int DefaultMaxBytes = 64 * 1024;

    static readonly HttpClient s_client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        // Each request carries its own timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Fetches <paramref name="address"/> as text. The task never faults.</summary>
    public static Task<WebResult> GetTextAsync(string address, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        var limit = timeout ?? DefaultTimeout;
        if (string.IsNullOrWhiteSpace(address)) return Task.FromResult(WebResult.Failed("no address"));
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Task.Run(() => ReadFile(address, maxBytes));
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult(WebResult.Failed("unsupported address (only http, https and file)"));
        return Fetch(uri, limit, maxBytes);
    }

    /// <summary>The file a "file:" address names: "file:content/x.txt" from the program's folder,
    /// "file:///abs/x.txt" or "file:/abs/x.txt" as given.</summary>
    public static string FilePath(string address)
    {
        string rest = address["file:".Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal) && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
            return uri.LocalPath;
        rest = Uri.UnescapeDataString(rest);
        return Path.IsPathRooted(rest) ? rest : Path.Combine(AppContext.BaseDirectory, rest);
    }

    static WebResult ReadFile(string address, int maxBytes)
    {
        try
        {
            // Regular files only, bounded, and opened without blocking: a pipe there is refused.
            return Decode(GuardedFile.ReadAllBytes(FilePath(address), maxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return WebResult.Failed(e.GetType().Name + ": " + e.Message);
        }
    }

    static async Task<WebResult> Fetch(Uri uri, TimeSpan timeout, int maxBytes)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return WebResult.Failed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                return WebResult.Failed($"answer too large ({length} bytes, limit {maxBytes})");
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) return WebResult.Failed($"answer too large (over {maxBytes} bytes)");
                buffer.Write(chunk, 0, read);
            }
            return Decode(buffer.ToArray());
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed($"timed out after {timeout.TotalSeconds:0.#} s");
        }
        // A redirect to an address the client cannot follow ("file:", a bad host) throws UriFormatException.
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            return WebResult.Failed(e.GetType().Name + ": " + e.Message);
        }
    }

    static WebResult Decode(byte[] bytes)
    {
        try
        {
            var text = s_strictUtf8.GetString(bytes);
            // A leading byte-order mark is not part of the document.
            return WebResult.Ok(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        }
        catch (DecoderFallbackException)
        {
            return WebResult.Failed("answer is not UTF-8 text");
        }
    }
}
