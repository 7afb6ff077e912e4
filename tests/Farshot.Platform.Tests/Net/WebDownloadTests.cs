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
        _server.Route("/ad.png", Png2x2(), contentType: "image/png", declareLength: false);
        var d = Run(_server.Url("/ad.png"));
        Assert.Equal("", d.error);
        Assert.True(d.hasPicture, "a PNG body is a picture");
        Assert.Equal((2, 2), (d.width, d.height));
        Assert.Equal(new Color32(255, 0, 0, 255), d.texture!.GetPixel32(0, 1)); // the file's top-left
        Assert.Equal(new Color32(0, 0, 255, 255), d.texture.GetPixel32(0, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OversizeBodyEndsWithAnError(bool declareLength)
    {
        _server.Route("/big", new byte[5000], declareLength: declareLength);
        var d = Run(_server.Url("/big"), new DownloadSettings { MaxBytes = 1000 });
        Assert.Contains("1000 byte limit", d.error);
        Assert.Empty(d.bytes);
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        var d = Run(_server.Url("/never"), new DownloadSettings { TimeoutSeconds = 0.3f });
        Assert.Equal("timed out after 0.3 s", d.error);
        Assert.Equal("", d.text);
    }

    [Fact]
    public void HttpErrorStatusIsAnErrorThatKeepsTheBody()
    {
        var d = Run(_server.Url("/nothing-here"));
        Assert.Equal("HTTP 404 Not Found", d.error);
        Assert.Equal("not found", d.text);
        Assert.False(d.hasPicture, "no picture");
        Assert.Equal((8, 8), (d.texture!.width, d.texture.height)); // the stand-in, so showing it cannot fail
    }

    [Fact]
    public void LocalFilesByAbsoluteAddressAndAMissingOne()
    {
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
        Assert.True(d.isDone, "refused without waiting");
        Assert.Contains(expected, d.error);
    }

    [Fact]
    public void ForcedOfflineFailsFastButLocalFilesStillLoad()
    {
        Application.ForceOffline = true;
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

    // ---- a 2×2 PNG: red, green / blue, white --------------------------------------------------------

    private static byte[] Png2x2()
    {
        // Each row: filter byte 0, then RGB per pixel, top row first.
        byte[] raw = [0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 255, 255, 255, 255];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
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
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
