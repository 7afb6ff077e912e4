/*
 * Checks that OutputPath.Problem tells in advance whether a file could be written at a path,
 * returning null when it could and a reason otherwise. Each case runs against a fresh temporary
 * folder that holds a single plain file.
 */
namespace Farshot.Platform.Tests;

public sealed class OutputPathTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "farshot-out-" + Guid.NewGuid().ToString("N"));

    public OutputPathTests()
    {
        Directory.CreateDirectory(_dir);
        // This file serves as an obstacle, a file where a path needs a folder, and as an existing
        // target that may be replaced.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("", "no file name")]
    [InlineData("/", "is a folder")]
    [InlineData("{dir}", "is a folder")]
    [InlineData("{dir}/shots/", "is a folder")]
    [InlineData("{dir}/file/shot.png", "is a file, not a folder")]
    [InlineData("{dir}/file/deeper/shot.png", "is a file, not a folder")]
    [InlineData("/proc/farshot-missing/shot.png", "cannot be written")]
    [InlineData("{dir}/shot.png", null)]
    [InlineData("{dir}/new/folders/shot.png", null)]
    [InlineData("{dir}/file", null)] // an existing file is replaced
    public void PathsThatCannotTakeAFileAreRefusedUpFront(string path, string? problem)
    {
        // Attribute arguments must be constants, so the rows write {dir} and the real folder is
        // filled in here.
        string? found = OutputPath.Problem(path.Replace("{dir}", _dir));
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
        Assert.False(Directory.Exists(Path.Combine(_dir, "new")), "the check makes nothing");
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_dir).Select(f => Path.GetFileName(f)));
    }
}
