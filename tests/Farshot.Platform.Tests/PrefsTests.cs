/*
 * Checks the ordinary round trip of PrefsStore, an interrupted save and the recovery from a
 * corrupt file. Values are saved through one store and read through a new one on the same folder,
 * so the answer comes from disk and not from memory. Each test has its own temporary folder,
 * removed in Dispose.
 */
namespace Farshot.Platform.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "farshot-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesRoundTripThroughTheFileWithDefaultsForMissingKeys()
    {
        var p = new PrefsStore(_dir);
        Assert.False(p.HasKey("Totalcash"));
        Assert.Equal(7, p.GetInt("Totalcash", 7));
        Assert.Equal("", p.GetString("Gunsunlocked"));
        p.SetInt("Totalcash", 3500);
        p.SetFloat("Sens", 0.964f);
        p.SetString("Gunsunlocked", "100000000000000000000000000");
        p.SetString("Odd", "quote \" and \n newline");

        var again = new PrefsStore(_dir); // nothing cached: straight from disk
        Assert.Equal(3500, again.GetInt("Totalcash"));
        // Compared without a tolerance, so the file must hold enough digits to restore the same
        // float.
        Assert.Equal(0.964f, again.GetFloat("Sens"));
        Assert.Equal("100000000000000000000000000", again.GetString("Gunsunlocked"));
        Assert.Equal("quote \" and \n newline", again.GetString("Odd"));
        Assert.Equal(0, again.GetInt("Sens")); // a float is not an int
        again.DeleteKey("Totalcash");
        Assert.False(new PrefsStore(_dir).HasKey("Totalcash"));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesTheOldValue()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        // Installed after the first save, so a complete file already exists. SetInt must swallow
        // the exception, or the test would stop at the next line.
        p.beforeRename = () => throw new IOException("power cut");
        p.SetInt("Totalcash", 200);
        var after = new PrefsStore(_dir);
        Assert.Equal(100, after.GetInt("Totalcash"));
    }

    /// <summary>
    /// The rows are an empty file, JSON cut off midway, text that is no JSON, and well-formed JSON
    /// whose entry has no value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"Totalcash\":{\"int\":")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"version\":1,\"values\":{\"Totalcash\":{}}}")]
    public void CorruptFileIsKeptAsideAndTheLastGoodCopyUsed(string junk)
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        p.SetInt("Totalcash", 250); // the backup now holds 100
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), junk);
        Debug.ClearRecent();
        var after = new PrefsStore(_dir);
        Assert.Equal(100, after.GetInt("Totalcash"));
        Assert.Contains(Debug.Recent(), l => l.Contains("unreadable"));
        Assert.Single(Directory.GetFiles(_dir, PrefsStore.FileName + ".corrupt-*"));
        // Recovery must leave a store that can save again.
        after.SetInt("Totalcash", 300);
        Assert.Equal(300, new PrefsStore(_dir).GetInt("Totalcash"));
    }
}
