/*
 * Puts PrefsStore and DataFolderLock through storage failures, using real files in a temporary
 * folder of its own for each test. The usual course is to save good values, damage or replace a
 * file or make an operation throw, and then open a new PrefsStore on the same folder, since a
 * fresh store shows what reached the disk. Several tests rely on the backup trailing the main file
 * by one save. PrefsStore.moveFile is static and so shared between stores, which is why Dispose
 * puts it back.
 */
namespace Farshot.Platform.Tests;

/// <summary>Storage faults the store must live through: groups, links, damaged copies, folders it cannot use.</summary>
public sealed class PrefsFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "farshot-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_(string name) => Path.Combine(_dir, name);

    public void Dispose()
    {
        PrefsStore.moveFile = (from, to) => File.Move(from, to);
        // A missing folder is no error here, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AGroupReachesTheDiskInOneReplaceOrNotAtAll()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalmissionsunlocked", 1);
        p.SetInt("Totalcash", 100);
        int renames = 0;
        // Set after the two single saves, so the count starts with the group.
        p.beforeRename = () => renames++;
        using (p.Group())
        {
            p.SetInt("Totalmissionsunlocked", 2);
            using (p.Group()) p.SetInt("Totalcash", 3500); // a nested group ends with the outer one
            // A separate store reads the disk while the outer group is still open, and must see
            // the old pair even though the inner group has already ended.
            var midway = new PrefsStore(_dir);
            Assert.Equal((1, 100), (midway.GetInt("Totalmissionsunlocked"), midway.GetInt("Totalcash")));
        }
        Assert.Equal(1, renames);
        var after = new PrefsStore(_dir);
        Assert.Equal((2, 3500), (after.GetInt("Totalmissionsunlocked"), after.GetInt("Totalcash")));

        // A crash at the group's one write leaves every key as it was.
        p.beforeRename = () => throw new IOException("power cut");
        // The save fails as the group is disposed, yet no exception may leave the using block;
        // p.Problem is how the caller learns of it.
        using (p.Group())
        {
            p.SetInt("Totalmissionsunlocked", 3);
            p.SetInt("Totalcash", 7000);
        }
        var crashed = new PrefsStore(_dir);
        Assert.Equal((2, 3500), (crashed.GetInt("Totalmissionsunlocked"), crashed.GetInt("Totalcash")));
        Assert.NotNull(p.Problem);
    }

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedUntilTheFirstLetsGo()
    {
        Assert.True(DataFolderLock.TryAcquire(_dir, out var first, out _));
        Assert.NotNull(first);
        // Both attempts come from this one process, so the lock must refuse a second holder there
        // too, and name the holder in a non-empty text.
        Assert.False(DataFolderLock.TryAcquire(_dir, out var second, out string? holder));
        Assert.Null(second);
        Assert.False(string.IsNullOrEmpty(holder));
        first!.Dispose();
        // Succeeds only if disposing the first lock released the folder.
        Assert.True(DataFolderLock.TryAcquire(_dir, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void ALinkedFileIsWrittenThroughTheLink()
    {
        Directory.CreateDirectory(_dir);
        string real = File_("elsewhere.json");
        // A store in a subfolder produces a valid file, and a copy of it becomes the link's
        // target.
        new PrefsStore(Path.Combine(_dir, "seed")).SetInt("Totalcash", 5);
        File.Copy(Path.Combine(_dir, "seed", PrefsStore.FileName), real);
        File.CreateSymbolicLink(File_(PrefsStore.FileName), real);

        var p = new PrefsStore(_dir);
        Assert.Equal(5, p.GetInt("Totalcash"));
        p.SetInt("Totalcash", 9);
        // LinkTarget is null for an ordinary file, so this fails if the save renamed a new file
        // over the link itself.
        Assert.NotNull(new FileInfo(File_(PrefsStore.FileName)).LinkTarget);
        Assert.Equal(9, new PrefsStore(_dir).GetInt("Totalcash"));
        Assert.Contains("9", File.ReadAllText(real));
    }

    [Fact]
    public void AWrongTypedValueIsTakenFromTheBackupAndTheRestOfTheFileKept()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        p.SetInt("Totalmissionsunlocked", 4); // the backup holds cash 100 and missions 1... 4 after this
        p.SetString("Gunsunlocked", "1001");
        // Cash has text where a number belongs and falls back to the backup's 100. Missions stay
        // at 6 from this file rather than the backup's 4, so the repair goes key by key. Odd is
        // refused as well and has no backup value, so the key is absent afterwards.
        File.WriteAllText(File_(PrefsStore.FileName),
            """{"version":1,"values":{"Totalcash":{"int":"lots"},"Totalmissionsunlocked":{"int":6},"Gunsunlocked":{"string":"1111"},"Odd":{"float":7}}}""");
        Debug.ClearRecent();
        var after = new PrefsStore(_dir);
        Assert.Equal((100, 6, "1111", false), (after.GetInt("Totalcash"), after.GetInt("Totalmissionsunlocked"), after.GetString("Gunsunlocked"), after.HasKey("Odd")));
        Assert.Contains(Debug.Recent(), l => l.Contains("'Totalcash'") && l.Contains("last good copy"));
        Assert.Single(Directory.GetFiles(_dir, PrefsStore.FileName + ".corrupt-*"));
        // The repaired store was written back, so a second start reads it clean.
        Assert.Equal(100, new PrefsStore(_dir).GetInt("Totalcash"));
    }

    [Fact]
    public void ADamagedBackupIsKeptAsideNotOverwritten()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        // Only the backup is damaged and the main file still reads. A save puts the previous
        // contents into the backup's place, so the torn text has to be moved away before that
        // happens.
        File.WriteAllText(File_(PrefsStore.FileName + ".bak"), "{ torn");
        var after = new PrefsStore(_dir);
        after.SetInt("Totalcash", 200);
        string aside = Assert.Single(Directory.GetFiles(_dir, PrefsStore.FileName + ".bak.corrupt-*"));
        Assert.Equal("{ torn", File.ReadAllText(aside));
        Assert.Equal(200, new PrefsStore(_dir).GetInt("Totalcash"));
    }

    [Fact]
    public void ACorruptFileThatCannotBeMovedAsideStillStartsFromTheBackup()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        // This second save leaves 100 in the backup and 250 in the main file, so reading 100 later
        // proves which one was used.
        p.SetInt("Totalcash", 250);
        File.WriteAllText(File_(PrefsStore.FileName), "\0garbage");
        // UnauthorizedAccessException does not derive from IOException, so a handler for
        // IOException alone would let it escape from the constructor.
        PrefsStore.moveFile = (_, _) => throw new UnauthorizedAccessException("read-only folder");
        var after = new PrefsStore(_dir);
        Assert.Equal(100, after.GetInt("Totalcash"));
    }

    [Fact]
    public void AnUnreadableFileStartsFromTheBackup()
    {
        var p = new PrefsStore(_dir);
        p.SetInt("Totalcash", 100);
        p.SetInt("Totalcash", 250);
        File.Delete(File_(PrefsStore.FileName));
        Directory.CreateDirectory(File_(PrefsStore.FileName)); // reading it fails as a file without read rights does
        var after = new PrefsStore(_dir);
        Assert.Equal(100, after.GetInt("Totalcash"));
        after.SetInt("Totalcash", 300); // cannot replace a folder: logged, kept in memory
        Assert.Equal(300, after.GetInt("Totalcash"));
        Assert.NotNull(after.Problem);
    }

    public static TheoryData<string> UnusableFolders() => new()
    {
        "file",                       // the data folder is a file
        "file/below",                 // a folder under a file
        new string('x', 300),         // a name longer than the file system takes
        "/proc/farshot-test",         // a parent nobody may write to
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AnUnusableFolderKeepsValuesInMemoryAndSaysSo(string folder)
    {
        Directory.CreateDirectory(_dir);
        // This is what makes the first two rows unusable: one names the file as its folder, the
        // other goes below it.
        File.WriteAllText(File_("file"), "not a folder");
        string path = Path.IsPathRooted(folder) ? folder : Path.Combine(_dir, folder);
        Debug.ClearRecent();
        // The constructor must not throw. Persistent and Problem carry the failure instead, while
        // setting, grouping and reading go on in memory.
        var p = new PrefsStore(path);
        Assert.False(p.Persistent);
        Assert.Contains("will not be kept", p.Problem);
        Assert.Contains(Debug.Recent(), l => l.Contains("will not be kept"));
        p.SetInt("Totalcash", 40);
        using (p.Group()) p.SetInt("Totalcash", 50);
        Assert.Equal(50, p.GetInt("Totalcash"));
        // Success can come with a null lock, so a caller must not take true to mean there is
        // something to dispose.
        Assert.True(DataFolderLock.TryAcquire(path, out var none, out _)); // nothing to lock, nothing refused
        Assert.Null(none);
    }
}
