namespace Farshot.Platform.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "farshot-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Debug.CloseLogFile();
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
        Assert.Equal(
            ["Mission start", "Hide now...", "(the line above repeated 4 more times)", "Error: Mission 9 does not exist"],
            lines[^4..]);
        Assert.Equal(7, heard.Count);
    }
}
