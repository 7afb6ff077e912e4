/*
 * Follows a crash report through its life in a temporary directory: Write puts the error, its
 * stack and the recent log into a file named after the given time, and TakePrevious hands that
 * path to the next start once.
 */
namespace Farshot.Platform.Tests.Storage;

public class CrashLogTests
{
    [Fact]
    public void ACrashIsWrittenWithItsStackAndTheNextStartSaysWhereOnce()
    {
        string dir = Path.Combine(Path.GetTempPath(), "farshot-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            Debug.Log("the line before the crash");
            Exception crash;
            try
            {
                // Thrown for real, because an exception has no stack trace until it is thrown and
                // the test looks for this method's name in the file.
                throw new InvalidOperationException("the rifle jammed");
            }
            catch (InvalidOperationException e)
            {
                crash = e;
            }
            var at = new DateTime(2026, 12, 24, 13, 5, 9, DateTimeKind.Utc);
            string path = CrashLog.Write(crash, dir, at)!;
            Assert.Equal(Path.Combine(dir, "crash-20261224-130509.log"), path);
            string text = File.ReadAllText(path);
            Assert.Contains("the rifle jammed", text);
            Assert.Contains(nameof(ACrashIsWrittenWithItsStackAndTheNextStartSaysWhereOnce), text);
            Assert.Contains("the line before the crash", text);
            Assert.Null(CrashLog.Write(crash, dir, at));

            Assert.Equal(path, CrashLog.TakePrevious(dir));
            // The first call used the report up, so later starts stay quiet.
            Assert.Null(CrashLog.TakePrevious(dir));
        }
        finally
        {
            // The directory is missing if the test failed before anything was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
