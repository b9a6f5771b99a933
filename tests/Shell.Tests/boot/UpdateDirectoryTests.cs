/*
 * Checks how the update directory is created, brought in line with a changed package, written to
 * and emptied. Most tests lay out an earlier state with TempEngine, set FirstUtil.PackVersion,
 * call PrepareOutDir with the package's version text and file list, then read the files back.
 * BootState catches the log and is made before the engine and disposed after it.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

public class UpdateDirectoryTests : IDisposable
{
    private readonly BootState state = new();
    private readonly TempEngine env = new();

    public void Dispose()
    {
        env.Dispose();
        state.Dispose();
    }

    [Fact]
    public void FirstRunCreatesTheDirectoryWithItsFiles()
    {
        FirstUtil.PackVersion = "1.0.2";
        // The result is true when the directory had to be created. The package's list is not
        // copied into it: filelist.txt starts empty, as nothing has been downloaded yet.
        Assert.True(UpdateDirectory.PrepareOutDir("version=1.0.2\n", "x\ty"));
        Assert.Equal("", env.ReadOut("filelist.txt"));
        Assert.Equal("version=1.0.2\n", env.ReadOut("version.txt"));
        Assert.Equal("0", env.ReadOut("initPack.txt"));
        Assert.Equal("1.0.2", env.ReadOut("packversion.txt"));
        Assert.True(state.Saw("create out dir 1.0.2"));
        // No temporary file from the writing may be left behind.
        Assert.Empty(Directory.GetFiles(env.OutDir, "*.tmp*"));

        Assert.False(UpdateDirectory.PrepareOutDir("version=1.0.2\n", ""));
        Assert.True(state.Saw("PackVersion match ok"));
    }

    [Fact]
    public void NewerPackageDropsEntriesItNowHoldsDifferently()
    {
        env.WriteOut("packversion.txt", "1.0\n");
        env.WriteOut("version.txt", "version = 1.1");
        env.WriteOut("initPack.txt", "1");
        env.WriteOut("filelist.txt", "A/same.ab\ts\t1\nA/differs.ab\told\t2\nA/onlyout.ab\to\t3\n");
        FirstUtil.PackVersion = "1.2";
        // The package's 1.2 is newer than the stored 1.1, so the lists are compared. same.ab has
        // equal CRCs and stays, differs.ab has old against new and is dropped, onlyout.ab is
        // unknown to the package and stays, and onlypkg.ab is not added. The line end and the
        // spaces around the equals sign in the stored files must not disturb the reading.
        Assert.False(UpdateDirectory.PrepareOutDir("version=1.2", "A/same.ab\ts\nA/differs.ab\tnew\nA/onlypkg.ab\tp"));
        Assert.Equal("A/same.ab\ts\t1\nA/onlyout.ab\to\t3\n", env.ReadOut("filelist.txt"));
        Assert.Equal("1.2", env.ReadOut("packversion.txt"));
        Assert.Equal("0", env.ReadOut("initPack.txt"));
    }

    [Theory]
    [InlineData("version=1.2")]  // equal
    [InlineData("version=1.3")]  // newer downloads than the package
    public void OlderOrEqualPackageOnlyMarksTheChange(string outVersion)
    {
        // version.txt decides here and not packversion.txt: the latter says 1.0 in both cases,
        // older than the package's 1.2, yet the differing entry is kept.
        const string list = "A/x.ab\told\t2\n";
        env.WriteOut("packversion.txt", "1.0");
        env.WriteOut("version.txt", outVersion);
        env.WriteOut("filelist.txt", list);
        FirstUtil.PackVersion = "1.2";
        UpdateDirectory.PrepareOutDir("version=1.2", "A/x.ab\tnew");
        Assert.Equal(list, env.ReadOut("filelist.txt"));
        Assert.Equal("1.2", env.ReadOut("packversion.txt"));
        Assert.Equal("0", env.ReadOut("initPack.txt"));
    }

    [Fact]
    public void MissingPackVersionAndVersionKeyDoNotStopTheStart()
    {
        env.WriteOut("version.txt", "nothing here");
        env.WriteOut("filelist.txt", "A/x.ab\told\n");
        FirstUtil.PackVersion = "1.2";
        // Without a readable stored version the downloads count as older than the package, so the
        // differing entry is dropped and the missing packversion.txt is written.
        Assert.False(UpdateDirectory.PrepareOutDir("version=1.2", "A/x.ab\tnew"));
        Assert.Equal("", env.ReadOut("filelist.txt"));
        Assert.Equal("1.2", env.ReadOut("packversion.txt"));
    }

    [Fact]
    public void FailedWriteIsReportedAndKeepsTheOldFile()
    {
        env.WriteOut("keep.txt", "old");
        // A directory of the same name makes the write fail whatever rights the test runs with.
        Directory.CreateDirectory(Path.Combine(env.OutDir, "blocked.txt"));
        Assert.False(UpdateDirectory.WriteOutText("blocked.txt", "x"));
        Assert.NotEmpty(ApmReporter.reportedMessages);
        Assert.True(UpdateDirectory.WriteOutText("keep.txt", "new"));
        Assert.Equal("new", env.ReadOut("keep.txt"));
    }

    [Fact]
    public void DeleteDirectoryEmptiesIt()
    {
        env.WriteOut("a/b/c.txt", "1");
        env.WriteOut("d.txt", "1");
        UpdateDirectory.DeleteDirectory(FirstUtil.OutDir);
        // The directory itself must remain, since listing a missing one would throw.
        Assert.Empty(Directory.GetFileSystemEntries(env.OutDir));
        Assert.True(state.Saw("delete:"));
    }
}
