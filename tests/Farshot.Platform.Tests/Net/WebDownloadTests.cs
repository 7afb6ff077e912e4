/*
 * Checks WebDownload against a loopback server and local files: text, pictures, limits, time-outs,
 * redirects and refused addresses. Most tests register a route and call Run, which waits for the
 * download inside a game routine as well as from the test thread, and then inspect the result.
 * Tests of immediate refusals construct WebDownload directly, because it must be finished before
 * any frame is stepped. The PNG used for the picture tests is built by hand at the end, so no
 * picture file is needed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Farshot.Platform.Tests.Net;

public class WebDownloadTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        // ForceOffline is static, so leaving it set would make later tests fail as offline.
        Application.ForceOffline = false;
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>Waits on a download in a routine, as the game does.</summary>
    public sealed class Fetcher : Behaviour
    {
        public WebDownload? download;
        public bool resumed;
        public int resumedFrame;

        public IEnumerator Fetch(WebDownload d)
        {
            download = d;
            // Yielding the download itself suspends the routine until it is done; no polling is
            // needed.
            yield return d;
            resumed = true;
            resumedFrame = Time.frameCount;
        }
    }

    /// <summary>Starts the download in a routine, waits for the worker (bounded), then steps frames until the routine has resumed.</summary>
    private WebDownload Run(string url, DownloadSettings? settings = null)
    {
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        var d = new WebDownload(url, settings);
        f.StartCoroutine(f.Fetch(d));
        // This blocks the test thread while no frames run, so the routine cannot resume yet. The
        // frames stepped afterwards are what let it see the finished download.
        Assert.True(d.WaitForCompletion(TimeSpan.FromSeconds(10)), $"download of {url} never ended");
        Assert.True(_host.Until(() => f.resumed, maxFrames: 3), "the routine resumes in the next frame");
        Assert.True(d.isDone, "done once the routine resumed");
        return d;
    }

    [Fact]
    public void TextFromALoopbackServer()
    {
        _server.Route("/doc.xml", Encoding.UTF8.GetBytes("<ads rate=\"3\">é</ads>"));
        var d = Run(_server.Url("/doc.xml"));
        Assert.Equal("", d.error);
        Assert.Equal("<ads rate=\"3\">é</ads>", d.text);
        Assert.Equal(200, d.responseCode);
        Assert.False(d.hasPicture, "text is no picture");
    }

    [Fact]
    public void PictureIsDecodedWithRowZeroAtTheBottom()
    {
        // Leaving out the length makes the client read until the connection closes, so that way of
        // ending a body is covered too.
        _server.Route("/ad.png", Png2x2(), contentType: "image/png", declareLength: false);
        var d = Run(_server.Url("/ad.png"));
        Assert.Equal("", d.error);
        Assert.True(d.hasPicture, "a PNG body is a picture");
        Assert.Equal((2, 2), (d.width, d.height));
        Assert.Equal(new Color32(255, 0, 0, 255), d.texture!.GetPixel32(0, 1)); // the file's top-left
        // The file stores its top row first, while row 0 of the texture is the bottom one. Blue,
        // the first pixel of the file's second row, therefore lands at (0, 0).
        Assert.Equal(new Color32(0, 0, 255, 255), d.texture.GetPixel32(0, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OversizeBodyEndsWithAnError(bool declareLength)
    {
        // With a declared length the client can know the size from the headers; without one it has
        // to notice the limit while reading. Both must give the same error and keep none of the
        // 5,000 bytes.
        _server.Route("/big", new byte[5000], declareLength: declareLength);
        var d = Run(_server.Url("/big"), new DownloadSettings { MaxBytes = 1000 });
        Assert.Contains("1000 byte limit", d.error);
        Assert.Empty(d.bytes);
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        // The server accepts this request and stays silent, so only the client's own time-out can
        // end the download.
        var d = Run(_server.Url("/never"), new DownloadSettings { TimeoutSeconds = 0.3f });
        Assert.Equal("timed out after 0.3 s", d.error);
        Assert.Equal("", d.text);
    }

    [Fact]
    public void HttpErrorStatusIsAnErrorThatKeepsTheBody()
    {
        // No route is registered, so the server gives its 404 answer, whose nine byte body must
        // still be readable as text beside the error.
        var d = Run(_server.Url("/nothing-here"));
        Assert.Equal("HTTP 404 Not Found", d.error);
        Assert.Equal("not found", d.text);
        Assert.False(d.hasPicture, "no picture");
        Assert.Equal((8, 8), (d.texture!.width, d.texture.height)); // the stand-in, so showing it cannot fail
    }

    [Fact]
    public void LocalFilesByAbsoluteAddressAndAMissingOne()
    {
        // The process id in the name keeps test processes running side by side from sharing the
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"farshot-dl-{Environment.ProcessId}.txt");
        File.WriteAllText(path, "local");
        try
        {
            Assert.Equal("local", Run(new Uri(path).AbsoluteUri).text);
        }
        finally
        {
            File.Delete(path);
        }
        var missing = Run(new Uri(path + ".gone").AbsoluteUri);
        Assert.StartsWith("file not found: ", missing.error);
    }

    [Theory]
    [InlineData("ftp://example.com/x", "unsupported scheme 'ftp'")]
    [InlineData("gopher://example.com/", "unsupported scheme 'gopher'")]
    [InlineData("just some words", "is not an address")]
    [InlineData("/etc/hostname", "is not an address")]
    [InlineData("file://fileserver/share/x.txt", "must name a local file")]
    public void RefusedAddressesEndAtOnce(string url, string expected)
    {
        var d = new WebDownload(url);
        // Nothing has waited or stepped a frame by now, so the refusal has to come from the
        // constructor itself.
        Assert.True(d.isDone, "refused without waiting");
        Assert.Contains(expected, d.error);
    }

    [Fact]
    public void ForcedOfflineFailsFastButLocalFilesStillLoad()
    {
        Application.ForceOffline = true;
        // The server is running but has no such route. Had a request gone out, the error would be
        // a 404 instead of the offline message.
        var d = new WebDownload(_server.Url("/doc.xml"));
        Assert.True(d.isDone, "no waiting when offline");
        Assert.Equal("No network: the game is offline", d.error);

        string path = Path.Combine(Path.GetTempPath(), $"farshot-off-{Environment.ProcessId}.txt");
        File.WriteAllText(path, "saved");
        try
        {
            Assert.Equal("saved", Run(new Uri(path).AbsoluteUri).text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("utf-7", "plain text +AGEA-")]
    [InlineData("x-no-such-set", "plain text +AGEA-")]
    [InlineData("\"UTF-8\"", "plain text +AGEA-")]
    public void AnyCharacterSetAServerNamesReadsWithoutThrowing(string charset, string expected)
    {
        // UTF-7 gives a special meaning to text between + and -, so getting the body back
        // unchanged shows that it was not decoded that way. The other rows use an unknown name and
        // a quoted one, and neither may cause an error.
        _server.Route("/t", Encoding.ASCII.GetBytes("plain text +AGEA-"), contentType: $"text/plain; charset={charset}");
        var d = Run(_server.Url("/t"));
        Assert.Equal("", d.error);
        Assert.Equal(expected, d.text);
    }

    [Fact]
    public void RedirectsAreFollowedFiveTimesAndEachRefusalSaysWhy()
    {
        _server.Route("/end", Encoding.UTF8.GetBytes("arrived"));
        // Builds the chain r1, r2 and so on to r6, then /end. Starting at r2 takes exactly five
        // redirects and is allowed; starting at r1 takes six and is refused.
        for (int i = 1; i <= 6; i++) _server.Redirect($"/r{i}", i == 6 ? "/end" : $"/r{i + 1}");
        _server.Redirect("/loop-a", "/loop-b", "301 Moved Permanently");
        // One half of the loop gives a bare path and the other a full address, so the two forms
        // must be recognised as the same place.
        _server.Redirect("/loop-b", _server.Url("/loop-a"));
        _server.Redirect("/away", "ftp://example.com/x");

        Assert.Equal("arrived", Run(_server.Url("/r2")).text); // five redirects
        Assert.Contains("more than 5 redirects", Run(_server.Url("/r1")).error);
        Assert.Contains("redirect loop", Run(_server.Url("/loop-a")).error);
        Assert.Contains("unsupported address", Run(_server.Url("/away")).error);
    }

    [Theory]
    [InlineData("https://a.example/x", "http://a.example/x", 0, "from https to plain http")]
    [InlineData("https://a.example/x", "https://b.example/x", 0, null)]
    [InlineData("http://a.example/x", "https://a.example/x", 4, null)]
    [InlineData("http://a.example/x", "http://a.example/y", 5, "more than 5 redirects")]
    [InlineData("http://a.example/x", "http://a.example/x", 0, "redirect loop")]
    [InlineData("http://a.example/x", "file:///etc/passwd", 0, "unsupported address")]
    public void RedirectRules(string from, string to, int followed, string? problem)
    {
        // The third argument is the number of redirects already followed: with 4 one more is
        // allowed, with 5 it is refused. The last argument lists the addresses visited so far,
        // which is how a redirect back to the start is found to be a loop.
        string? found = WebDownload.RedirectProblem(new Uri(from), new Uri(to), followed, [from]);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void APipeIsRefusedAtOnceAndLocalhostFileAddressesRead()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"farshot-pipe-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "pipe");
            // Waits for mkfifo to finish, so the pipe exists before the download looks at it.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
            var d = Run(new Uri(fifo).AbsoluteUri); // used to wait for a writer forever, past its time-out
            Assert.Contains("not a plain file", d.error);

            string file = Path.Combine(dir, "note.txt");
            File.WriteAllText(file, "here");
            // The file path already begins with a slash, so joining it to the host gives a valid
            // address. The host name must match whatever its letter case.
            Assert.Equal("here", Run("file://localhost" + file).text);
            Assert.Equal("here", Run("file://LOCALHOST" + file).text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void PicturesAreLimitedByPixelCountNotOnlyBySide()
    {
        _server.Route("/ad.png", Png2x2(), contentType: "image/png");
        // A 2×2 picture has four pixels, so a limit of 4 still lets it in: the limit is inclusive.
        Assert.True(Run(_server.Url("/ad.png"), new DownloadSettings { MaxPicturePixels = 4 }).hasPicture);
        // The side limit is set far above 2 so that only the pixel count can turn the picture
        // away. The download itself still succeeds without an error.
        var d = Run(_server.Url("/ad.png"), new DownloadSettings { MaxPicturePixels = 3, MaxPictureSide = 8192 });
        Assert.Equal("", d.error);
        Assert.False(d.hasPicture, "four pixels are over a limit of three");
        // The default keeps one picture's decoding within a few tens of megabytes (8 bytes a pixel while decoding).
        Assert.InRange(DownloadSettings.Default.MaxPicturePixels * 8, 1, 64L * 1024 * 1024);
    }

    // ---- a 2×2 PNG: red, green / blue, white --------------------------------------------------------

    private static byte[] Png2x2()
    {
        // Each row: filter byte 0, then RGB per pixel, top row first.
        byte[] raw = [0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 255, 255, 255, 255];
        using var z = new MemoryStream();
        // The compressor is closed before z is read, because closing writes out the remaining data
        // and checksum. The last argument keeps z open when that happens.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The header chunk has a fixed size of 13 bytes: width, height, then five single-byte
        // settings. The last three stay zero, which means standard compression and filtering and
        // no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 2);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 2);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length covers the data alone, while the checksum below covers the type and the data.
        // PNG wants both numbers in big-endian order.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Handles one bit per step: a set low bit shifts and mixes in the polynomial, a clear
            // one only shifts. For example, 2 becomes 1, and 1 becomes 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
