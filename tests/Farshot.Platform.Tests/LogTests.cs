/*
 * Checks what Debug writes to its log file: how repeated lines are folded, how failed writes are
 * survived, how files rotate, and that steady logging allocates nothing. Each test opens the log
 * in a temporary folder of its own, logs, and closes it before reading the file back, so that the
 * final flush has happened. Debug's settings are static and outlive a test, so Dispose puts them
 * back.
 */
namespace Farshot.Platform.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "farshot-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The log is closed before its folder is deleted. A test that fails before the folder
        // exists does no harm here, because DirectoryNotFoundException is an IOException.
        Debug.CloseLogFile();
        Debug.MaxFileBytes = 4 * 1024 * 1024;
        Debug.KeptFiles = 3;
        Debug.ConsoleEnabled = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void RunsOfTheSameLineReachTheFileOnceWithACountButListenersSeeEveryLine()
    {
        Debug.OpenLogFile(_dir);
        var heard = new List<string>();
        void Listen(LogLevel _, string text) => heard.Add(text);
        Debug.MessageLogged += Listen;
        try
        {
            Debug.Log("Mission start");
            for (int i = 0; i < 5; i++) Debug.Log("Hide now...");
            Debug.LogError("Mission 9 does not exist");
        }
        finally
        {
            Debug.MessageLogged -= Listen;
        }
        Debug.CloseLogFile();
        var lines = File.ReadAllLines(Path.Combine(_dir, "farshot.log"));
        // Five equal calls give one written line and a count of 4, since the first call is the
        // line itself. Comparing only the last four lines leaves room for anything written when
        // the log opens.
        Assert.Equal(
            ["Mission start", "Hide now...", "(the line above repeated 4 more times)", "Error: Mission 9 does not exist"],
            lines[^4..]);
        Assert.Equal(7, heard.Count);
    }

    [Fact]
    public void AFullDiskNeverTakesTheGameDown()
    {
        Directory.CreateDirectory(_dir);
        // On Linux /dev/full can be opened but fails writes as if the disk had no space. The link
        // carries the log's own name, so Debug opens the device in place of a normal file.
        File.CreateSymbolicLink(Path.Combine(_dir, Debug.FileName), "/dev/full");
        Debug.ConsoleEnabled = false;
        Debug.OpenLogFile(_dir);
        for (int i = 0; i < 50; i++) Debug.Log($"line {i} that cannot reach the disk");
        Debug.LogError("still here");
        Debug.CloseLogFile(); // the final flush fails too
        Assert.Equal("Error: still here", Debug.Recent()[^1]);
    }

    [Fact]
    public void LinesFromSeveralPlacesTakingTurnsAreFoldedWithTheirCounts()
    {
        Debug.ConsoleEnabled = false;
        Debug.OpenLogFile(_dir);
        Debug.Log("Mission start");
        for (int frame = 0; frame < 2500; frame++)
            for (int c = 0; c < 4; c++) Debug.LogError($"NullReferenceException in Update of Soldier on 'Enemy{c}'");
        Debug.Log("Mission end");
        Debug.Log("Mission start"); // long gone from the recent lines: written again
        Debug.CloseLogFile();
        var lines = File.ReadAllLines(Path.Combine(_dir, Debug.FileName));
        // 10,000 errors must shrink to at most 40 lines, even though no two neighbouring calls log
        // the same text.
        Assert.InRange(lines.Length, 4 + 4 + 2, 40);
        for (int c = 0; c < 4; c++) Assert.Single(lines, l => l == $"Error: NullReferenceException in Update of Soldier on 'Enemy{c}'");
        // Every repeat is counted, either against the line just above or against the line named.
        int folded = lines.Where(l => l.StartsWith("(the line ", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split(" repeated ")[1].Split(' ')[0]));
        // Each of the four texts is logged 2,500 times and written once, which leaves 2,499
        // repeats apiece, 9,996 together. A lost or doubled count would change this sum.
        Assert.Equal(4 * 2499, folded);
        int end = Array.IndexOf(lines, "Mission end");
        Assert.True(end > 0 && lines[end + 1] == "Mission start", "a line from long ago is written again");
    }

    [Fact]
    public void SoldiersLinesLoggedAllMissionLongAreCountedWithoutGarbage()
    {
        Debug.ConsoleEnabled = false;
        Debug.OpenLogFile(_dir);
        void Frame()
        {
            for (int i = 0; i < 3; i++) Debug.Log("Exists in this...");
            Debug.Log("Shooting stopped...");
            Debug.Log("Hide now...");
        }
        // These 600 rounds warm up the log, so one-time allocations fall outside the measured
        // 3,000 rounds of five lines.
        for (int i = 0; i < 600; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Debug.CloseLogFile();
        Assert.True(bytes == 0, $"{bytes} bytes for 15,000 lines");
        var lines = File.ReadAllLines(Path.Combine(_dir, Debug.FileName));
        Assert.Contains("(the line above repeated 2 more times)", lines);
        Assert.Contains(lines, l => l.StartsWith("(the line \"Hide now...\" repeated ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFileIsRotatedAtItsCapAndOnlyAFewOldOnesKept()
    {
        Debug.ConsoleEnabled = false;
        Debug.MaxFileBytes = 2000;
        Debug.KeptFiles = 2;
        Debug.OpenLogFile(_dir);
        for (int i = 0; i < 2000; i++) Debug.Log($"distinct line number {i:D6}"); // about 28 bytes each
        Debug.CloseLogFile();
        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        // About 56,000 bytes are logged and a 2,000 byte file holds roughly 71 lines, so the log
        // rotates many times. Only the current file and the two kept ones may remain.
        Assert.Equal([Debug.FileName, Debug.FileName + ".1", Debug.FileName + ".2"], files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, 2000));
        Assert.Equal("distinct line number 001999", File.ReadAllLines(Path.Combine(_dir, Debug.FileName))[^1]);
    }
}
