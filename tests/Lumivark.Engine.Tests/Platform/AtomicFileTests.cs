/*
 * Drives AtomicFile against real files and judges each call by the content and the file names it
 * leaves behind. The tests share one folder, created under the fixture's temporary root before
 * each test, so a listing can be compared with an exact array of names. Failures are injected
 * through a callback that gets the temporary's path once it is filled and before it replaces the
 * target. Leftover temporaries are made by hand from AtomicFile.TemporaryFor, which gives a name
 * and creates no file.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests.Platform;

public class AtomicFileTests : EngineFixture
{
    private readonly string m_dir;

    public AtomicFileTests()
    {
        m_dir = Directory.CreateDirectory(Path.Combine(Root, "atomic")).FullName;
    }

    private string PathOf(string name) => Path.Combine(m_dir, name);

    /// <summary>
    /// Sorted because GetFiles promises no order. Names with a leading dot are listed too, so a
    /// leftover temporary would show up here.
    /// </summary>
    private string[] FilesIn(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary(bool flush)
    {
        var path = PathOf("a.txt");
        // The old text is longer than the new one, so a write in place without truncation would
        // show as "newuch longer old content".
        File.WriteAllText(path, "a much longer old content");

        AtomicFile.Write(path, "new"u8, flush);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["a.txt"], FilesIn(m_dir));
    }

    [Fact]
    public void A_write_failed_by_the_hook_keeps_the_old_file_and_no_temporary()
    {
        var path = PathOf("a.txt");
        File.WriteAllText(path, "old");
        string? seen = null;

        Assert.Throws<IOException>(() => AtomicFile.Write(path, "new"u8, beforeReplace: temp =>
        {
            seen = temp;
            // At this point the temporary already holds the complete new content, while the target
            // still has its old name and text.
            Assert.Equal("new", File.ReadAllText(temp));
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        // Also fails when the hook did not run, as seen would still be null.
        Assert.StartsWith(".a.txt.", Path.GetFileName(seen));
        Assert.EndsWith(AtomicFile.TemporarySuffix, seen);
        Assert.Equal(["a.txt"], FilesIn(m_dir));
    }

    [Fact]
    public void Forcing_a_file_to_the_disk_leaves_it_unchanged_and_a_missing_one_raises_without_creating_it()
    {
        var path = PathOf("a.txt");
        File.WriteAllText(path, "a much longer old content");
        AtomicFile.Write(path, "new"u8);

        AtomicFile.FlushToDisk(path);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Throws<FileNotFoundException>(() => AtomicFile.FlushToDisk(PathOf("b.txt")));
        // The listing shows that the failed flush of b.txt did not create it.
        Assert.Equal(["a.txt"], FilesIn(m_dir));
    }

    [Fact]
    public void Two_temporaries_of_one_target_never_share_a_name()
    {
        var path = PathOf("a.txt");
        Assert.NotEqual(AtomicFile.TemporaryFor(path), AtomicFile.TemporaryFor(path));
        // A fixed name another writer holds does not block the write.
        Directory.CreateDirectory(path + ".tmp");
        AtomicFile.Write(path, "x"u8);
        Assert.Equal("x", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_removes_stale_temporaries_of_its_target_only_and_keeps_one_in_progress()
    {
        var path = PathOf("a.txt");
        var stale = AtomicFile.TemporaryFor(path);
        // No handle stays open on this one, which is what sets it apart from the one in progress
        // below.
        File.WriteAllText(stale, "torn");
        var inProgress = AtomicFile.TemporaryFor(path);
        var otherTarget = AtomicFile.TemporaryFor(PathOf("b.txt"));
        File.WriteAllText(otherTarget, "not ours");
        // Fits the target's prefix and the .tmp ending, but its middle part is no GUID, so the
        // cleanup must pass it by.
        var notATemporary = PathOf(".a.txt.notaguid.tmp");
        File.WriteAllText(notATemporary, "not ours");

        // The share mode permits deletion, so the system would not protect this file. It survives
        // because the write leaves a temporary alone while its writer has it open.
        using (new FileStream(inProgress, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete))
        {
            AtomicFile.Write(path, "x"u8);
        }

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(inProgress));
        Assert.True(File.Exists(otherTarget));
        Assert.True(File.Exists(notATemporary));
    }

    [Fact]
    public void A_copy_replaces_through_a_temporary_and_refuses_an_existing_target_without_overwrite()
    {
        var source = PathOf("s.txt");
        var target = PathOf("t.txt");
        File.WriteAllText(source, "new");
        File.WriteAllText(target, "old");

        Assert.Throws<IOException>(() => AtomicFile.Copy(source, target, false));
        // Overwriting is allowed here, but the hook throws before the replacement, so the target
        // must still read "old".
        Assert.Throws<IOException>(() => AtomicFile.Copy(source, target, true, _ => throw new IOException("torn")));
        Assert.Equal("old", File.ReadAllText(target));

        AtomicFile.Copy(source, target, true);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(["s.txt", "t.txt"], FilesIn(m_dir));
    }

    [Fact]
    public void CreateNew_never_opens_an_existing_file_and_lets_others_read()
    {
        var path = PathOf("run.log");
        using (var stream = AtomicFile.CreateNew(path))
        {
            stream.Write("line"u8);
            // Pushes the four bytes out of the stream's buffer, so that a second handle sees a
            // length of 4 while the writer is still open.
            stream.Flush();
            using var reader = File.OpenRead(path);
            Assert.Equal(4, reader.Length);
        }

        Assert.Throws<IOException>(() => AtomicFile.CreateNew(path));
        Assert.Equal("line", File.ReadAllText(path));
    }

    [Fact]
    public void Rename_does_not_replace_an_existing_file()
    {
        File.WriteAllText(PathOf("a"), "a");
        File.WriteAllText(PathOf("b"), "b");

        Assert.Throws<IOException>(() => AtomicFile.Rename(PathOf("a"), PathOf("b")));
        // Works because the refused rename above left "a" in place.
        AtomicFile.Rename(PathOf("a"), PathOf("c"));

        Assert.Equal(["b", "c"], FilesIn(m_dir));
        Assert.Equal("a", File.ReadAllText(PathOf("c")));
    }
}
