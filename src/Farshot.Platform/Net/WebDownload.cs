using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using StbImageSharp;

namespace Farshot.Platform;

/// <summary>Limits of one download.</summary>
public sealed record DownloadSettings
{
    /// <summary>The whole download (connecting, waiting and reading) must end within this many seconds.</summary>
    public float TimeoutSeconds { get; init; } = 10f;
    /// <summary>A longer body ends the download with an error.</summary>
    public long MaxBytes { get; init; } = 8L * 1024 * 1024;
    /// <summary>Pictures wider or taller than this many pixels are not decoded.</summary>
    public int MaxPictureSide { get; init; } = 8192;
    /// <summary>
    /// Pictures of more pixels than this are not decoded: a small compressed file can claim a huge picture, and
    /// each pixel costs eight bytes while it is decoded. The default is a 2048×2048 picture's worth.
    /// </summary>
    public long MaxPicturePixels { get; init; } = 2048L * 2048;

    public static DownloadSettings Default { get; } = new();
}

/// <summary>
/// Fetches one address (http, https, or an absolute local file as file:///path) off the main thread.
/// A routine waits for it with <c>yield return download;</c>; then <see cref="error"/> is empty on success and
/// <see cref="text"/>, <see cref="bytes"/> and, for a PNG or JPEG body, <see cref="texture"/> hold the result.
/// Every failure (no network, refused scheme, time-out, oversize body, HTTP error status, missing file) ends the
/// download with an error text; nothing is thrown into the game. An HTTP error keeps its body in text/bytes.
/// </summary>
public sealed class WebDownload : CustomYieldInstruction, IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed here, not by the handler, so that each refusal can say what it was.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each download keeps its own clock
    };

    static WebDownload()
    {
        s_client.DefaultRequestHeaders.UserAgent.ParseAdd($"{Application.productName}/{Application.version}");
    }

    private readonly CancellationTokenSource _cancel = new();
    private readonly DownloadSettings _settings;
    private readonly ManualResetEventSlim _finishedEvent = new(false);
    private volatile bool _finished;
    private string _error = "";
    private byte[] _bytes = [];
    private string? _text;
    private long _received, _expected = -1;
    private int _status;
    private Color32[]? _pixels;
    private int _pictureWidth, _pictureHeight;
    private Texture2D? _texture;

    /// <summary>Starts fetching <paramref name="url"/> at once.</summary>
    public WebDownload(string url, DownloadSettings? settings = null)
    {
        this.url = url ?? "";
        _settings = settings ?? DownloadSettings.Default;
        string? refusal = Check(this.url, out var uri);
        if (refusal is not null)
        {
            Finish(refusal);
            return;
        }
        Task.Run(() => RunAsync(uri!));
    }

    public string url { get; }

    public bool isDone => _finished;
    public override bool keepWaiting => !_finished;

    /// <summary>Empty on success; otherwise what went wrong, in words.</summary>
    public string error => _finished ? _error : "";

    /// <summary>The body as text (UTF-8 unless the server names another character set); empty until done.</summary>
    public string text
    {
        get
        {
            if (!_finished) return "";
            return _text ??= DecodeText(_bytes, _contentType);
        }
    }

    private string? _contentType;

    /// <summary>The body; empty until done.</summary>
    public byte[] bytes => _finished ? _bytes : [];

    /// <summary>HTTP status code (0 for files and failures before an answer).</summary>
    public int responseCode => _finished ? _status : 0;

    public long bytesDownloaded => Interlocked.Read(ref _received);

    /// <summary>0..1 when the size is known, else 0 until done.</summary>
    public float progress
    {
        get
        {
            if (_finished) return 1f;
            long exp = Interlocked.Read(ref _expected);
            return exp > 0 ? Math.Clamp((float)bytesDownloaded / exp, 0f, 0.99f) : 0f;
        }
    }

    /// <summary>The body decoded as a PNG or JPEG picture.</summary>
    public bool hasPicture => _finished && _pixels is not null;

    /// <summary>
    /// The body as a picture. When the body is not a picture (or the download failed) this is a small grey
    /// stand-in, so code that shows whatever arrived keeps working; ask <see cref="hasPicture"/> to tell.
    /// </summary>
    public Texture2D? texture
    {
        get
        {
            if (!_finished) return null;
            if (_texture is not null) return _texture;
            if (_pixels is not null)
            {
                // The pixels were decoded on the download's thread; the texture takes them as they are, so the
                // frame that asks for the picture makes no picture-sized array of its own.
                _texture = new Texture2D(_pictureWidth, _pictureHeight, _pixels) { name = NameFromUrl() };
                _texture.Apply();
            }
            else
            {
                _texture = Texture2D.Solid(new Color(0.5f, 0.5f, 0.5f, 1f), 8);
                _texture.name = "missing picture";
            }
            return _texture;
        }
    }

    public int width => hasPicture ? _pictureWidth : 0;
    public int height => hasPicture ? _pictureHeight : 0;

    /// <summary>Stops the download; it ends with the error "aborted".</summary>
    public void Dispose()
    {
        if (_finished) return;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Abort() => Dispose();

    /// <summary>Blocks until the download has ended or <paramref name="timeout"/> passed (tools and tests; never the game).</summary>
    internal bool WaitForCompletion(TimeSpan timeout) => _finished || _finishedEvent.Wait(timeout);

    // ---- work -----------------------------------------------------------------------------------

    private static string? Check(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !url.Contains("://", StringComparison.Ordinal))
            return $"'{url}' is not an address";
        switch (u.Scheme)
        {
            case "http":
            case "https":
                if (Application.ForceOffline || Application.ReachabilityOverride == NetworkReachability.NotReachable)
                    return "No network: the game is offline";
                break;
            case "file":
                // Only this machine's files, by absolute path: no shares on other hosts.
                if (!string.IsNullOrEmpty(u.Host) && !u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                    return $"file addresses must name a local file, not one on '{u.Host}'";
                if (!Path.IsPathFullyQualified(LocalPathOf(u))) return $"'{url}' does not name a file by its full path";
                break;
            default:
                return $"unsupported scheme '{u.Scheme}' (http, https and file are fetched)";
        }
        uri = u;
        return null;
    }

    private async Task RunAsync(Uri uri)
    {
        string err = "";
        var timeout = TimeSpan.FromSeconds(Math.Max(0.01f, _settings.TimeoutSeconds));
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        try
        {
            if (uri.IsFile) await ReadFileAsync(uri, linked.Token).ConfigureAwait(false);
            else err = await FetchAsync(uri, linked.Token).ConfigureAwait(false);
            if (err.Length == 0 || _bytes.Length > 0) TryDecodePicture();
        }
        catch (OperationCanceledException)
        {
            err = _cancel.IsCancellationRequested ? "aborted" : $"timed out after {_settings.TimeoutSeconds:0.###} s";
        }
        catch (TooLargeException)
        {
            err = $"the body is larger than the {_settings.MaxBytes} byte limit";
        }
        catch (FileNotFoundException)
        {
            err = $"file not found: {uri.LocalPath}";
        }
        catch (DirectoryNotFoundException)
        {
            err = $"file not found: {uri.LocalPath}";
        }
        catch (UnauthorizedAccessException)
        {
            err = $"file not readable: {uri.LocalPath}";
        }
        catch (HttpRequestException e)
        {
            err = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            err = e.Message.Length > 0 ? e.Message : e.GetType().Name;
        }
        if (err.Length > 0 && err != "aborted" && !err.StartsWith("HTTP ", StringComparison.Ordinal)) { _bytes = []; _pixels = null; }
        Finish(err);
    }

    /// <summary>Redirects followed before giving up.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The path of a file address: <c>file:///p</c> and <c>file://localhost/p</c> both name /p on this machine.</summary>
    private static string LocalPathOf(Uri u) =>
        string.IsNullOrEmpty(u.Host) || OperatingSystem.IsWindows() ? u.LocalPath : Uri.UnescapeDataString(u.AbsolutePath);

    /// <summary>Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, or null to follow it.</summary>
    internal static string? RedirectProblem(Uri from, Uri? to, int followed, ICollection<string> visited)
    {
        if (to is null) return $"a redirect from {from} names no address to go to";
        if (to.Scheme != "http" && to.Scheme != "https") return $"refused a redirect from {from} to the unsupported address {to}";
        if (from.Scheme == "https" && to.Scheme == "http") return $"refused a redirect from https to plain http ({to})";
        if (visited.Contains(to.AbsoluteUri)) return $"redirect loop: {to} was already visited";
        if (followed >= MaxRedirects) return $"more than {MaxRedirects} redirects (the next was to {to})";
        return null;
    }

    private async Task<string> FetchAsync(Uri uri, CancellationToken ct)
    {
        var visited = new List<string> { uri.AbsoluteUri };
        for (int followed = 0; ; followed++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                Uri? next = resp.Headers.Location is { } loc ? (loc.IsAbsoluteUri ? loc : new Uri(uri, loc)) : null;
                if (RedirectProblem(uri, next, followed, visited) is { } problem)
                {
                    _status = code;
                    return problem;
                }
                uri = next!;
                visited.Add(uri.AbsoluteUri);
                continue;
            }
            return await ReadResponseAsync(resp, ct).ConfigureAwait(false);
        }
    }

    private async Task<string> ReadResponseAsync(HttpResponseMessage resp, CancellationToken ct)
    {
        _status = (int)resp.StatusCode;
        _contentType = resp.Content.Headers.ContentType?.CharSet;
        long? len = resp.Content.Headers.ContentLength;
        if (len > _settings.MaxBytes) throw new TooLargeException();
        if (len is { } l) Interlocked.Exchange(ref _expected, l);
        await using var body = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        _bytes = await ReadCappedAsync(body, len, ct).ConfigureAwait(false);
        return resp.IsSuccessStatusCode ? "" : $"HTTP {_status} {resp.ReasonPhrase}".TrimEnd();
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken ct)
    {
        string path = LocalPathOf(uri);
        if (!Path.IsPathFullyQualified(path)) throw new FileNotFoundException();
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
        // Opening a pipe or a device waits for the other end with no way to stop it: only plain files are read.
        if (File.Exists(path) && !FileKind.IsRegularFile(path)) throw new IOException($"'{path}' is not a plain file (a pipe or a device)");
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        long len = f.Length;
        if (len > _settings.MaxBytes) throw new TooLargeException();
        Interlocked.Exchange(ref _expected, len);
        _bytes = await ReadCappedAsync(f, len, ct).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadCappedAsync(Stream s, long? expected, CancellationToken ct)
    {
        long cap = _settings.MaxBytes;
        using var ms = new MemoryStream(expected is > 0 and <= int.MaxValue ? (int)Math.Min(expected.Value, cap) : 16 * 1024);
        var buf = new byte[81920];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > cap) throw new TooLargeException();
            ms.Write(buf, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.ToArray();
    }

    private void TryDecodePicture()
    {
        var b = _bytes;
        bool png = b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';
        bool jpg = b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
        if (!png && !jpg) return;
        try
        {
            // Read the size first: a small file can claim a huge picture.
            var info = ImageInfo.FromStream(new MemoryStream(b, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > _settings.MaxPictureSide || i.Height > _settings.MaxPictureSide
                || (long)i.Width * i.Height > _settings.MaxPicturePixels) return;
            var img = ImageResult.FromMemory(b, ColorComponents.RedGreenBlueAlpha);
            int w = img.Width, h = img.Height;
            var px = new Color32[w * h];
            var d = img.Data;
            // Pictures are stored top row first; textures keep row 0 at the bottom.
            for (int y = 0; y < h; y++)
            {
                int src = (h - 1 - y) * w * 4, dst = y * w;
                for (int x = 0; x < w; x++, src += 4)
                    px[dst + x] = new Color32(d[src], d[src + 1], d[src + 2], d[src + 3]);
            }
            _pictureWidth = w;
            _pictureHeight = h;
            _pixels = px;
        }
        catch (Exception)
        {
            _pixels = null; // a damaged picture is still a body; hasPicture tells the game
        }
    }

    private static string DecodeText(byte[] b, string? charset)
    {
        if (b.Length == 0) return "";
        Encoding enc = TextEncoding(charset);
        var span = b.AsSpan();
        var pre = enc.Preamble;
        if (pre.Length > 0 && span.StartsWith(pre)) span = span[pre.Length..];
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            enc = Encoding.UTF8;
            span = span[3..];
        }
        return enc.GetString(span);
    }

    /// <summary>
    /// The character sets a server may name; anything else (UTF-7, unknown names) is read as UTF-8, whose
    /// decoder replaces bytes it cannot read instead of throwing.
    /// </summary>
    private static Encoding TextEncoding(string? charset)
    {
        switch (charset?.Trim('"', '\'', ' ').ToLowerInvariant())
        {
            case "utf-16": case "utf-16le": return Encoding.Unicode;
            case "utf-16be": return Encoding.BigEndianUnicode;
            case "utf-32": case "utf-32le": return Encoding.UTF32;
            case "us-ascii": case "ascii": return Encoding.ASCII;
            case "iso-8859-1": case "latin1": case "windows-1252": return Encoding.Latin1;
            default: return Encoding.UTF8;
        }
    }

    private string NameFromUrl()
    {
        int slash = url.LastIndexOf('/');
        return slash >= 0 && slash < url.Length - 1 ? url[(slash + 1)..] : url;
    }

    private void Finish(string err)
    {
        _error = err;
        _finished = true;
        _finishedEvent.Set();
        _cancel.Dispose();
    }

    private sealed class TooLargeException : Exception;
}
