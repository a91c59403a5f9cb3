/*
 * Exercises FileUtils on real files: reading, writing, copying, moving, deleting and hashing.
 * Writes and overwriting copies go through a temporary sibling that then replaces the target, so
 * many tests check both the target's content and that no temporary file is left. The hook
 * s_beforeReplace lets a test fail the operation just before that replacement. CreateFile and
 * CreateTextFile report failure as false, with a log entry unless the path is null or empty,
 * whereas the reads, copies and folder copies raise.
 */
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.files;

public sealed class FileUtilsTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-files-", asFolders: true);
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_root.Dispose();
    }

    /// <summary>
    /// Each reader has its own message prefix, followed directly by the path as it was passed in.
    /// The lambdas bring the different return types down to object.
    /// </summary>
    public static TheoryData<string, Func<string, object>> MissingFileReads => new()
    {
        { "LoadTextFileByPath Exception path dont exists ! : ", p => FileUtils.LoadTextFileByPath(p) },
        { "LoadByteFileByPath Exception path dont exists ! : ", p => FileUtils.LoadByteFileByPath(p) },
        { "LoadTextFileLineByPath Exception path dont exists ! : ", p => FileUtils.LoadTextFileLineByPath(p) },
    };

    [Theory]
    [MemberData(nameof(MissingFileReads))]
    public void Reading_a_missing_file_raises_its_fixed_message(string prefix, Func<string, object> read)
    {
        var path = m_root.PathOf("missing.txt");
        var e = Assert.ThrowsAny<Exception>(() => read(path));
        Assert.Equal(prefix + path, e.Message);
    }

    /// <summary>
    /// The first input has a UTF-8 mark, the second a little-endian UTF-16 mark and the third none,
    /// which falls back to UTF-8. The mark must not show up in the text.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9 }, "hé")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00 }, "hé")]
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 }, "hé")]
    public void LoadTextFileByPath_decodes_utf8_or_the_form_its_mark_names(byte[] bytes, string expected)
    {
        var path = m_root.WriteBytes("t.txt", bytes);
        Assert.Equal(expected, FileUtils.LoadTextFileByPath(path));
    }

    [Fact]
    public void LoadTextFileLineByPath_splits_at_every_line_end_without_a_final_empty_line()
    {
        // The text mixes CRLF, a lone CR and a lone LF. CRLF has to count as one line end,
        // otherwise an empty line would appear after "a", and the closing LF must not add a fifth
        // entry.
        var path = m_root.Write("l.txt", "a\r\nb\rc\nd\n");
        Assert.Equal(["a", "b", "c", "d"], FileUtils.LoadTextFileLineByPath(path));
    }

    [Fact]
    public void CreateTextFile_writes_utf8_without_mark_into_a_new_folder_chain()
    {
        var path = m_root.PathOf("x/y/z/t.txt");
        Assert.True(FileUtils.CreateTextFile(path, "é"));
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
        // The same path is written again, so this also covers replacing an existing file.
        Assert.True(FileUtils.CreateFile(path, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Empty(m_root.TempLeftovers());
        Assert.Empty(m_log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void CreateFile_without_a_path_gives_false_silently(string? path)
    {
        Assert.False(FileUtils.CreateFile(path!, [1]));
        Assert.False(FileUtils.CreateTextFile(path!, "x"));
        Assert.Empty(m_log.Entries);
    }

    [Fact]
    public void A_failed_replacement_keeps_the_old_content()
    {
        var path = m_root.Write("keep.txt", "old");
        // Throwing here imitates a failure after the new content is prepared but before it takes
        // the target's place. The old file must survive, the temporary one must go, and the caller
        // gets false with a single logged error.
        FileUtils.s_beforeReplace = _ => throw new IOException("disk full");

        Assert.False(FileUtils.CreateTextFile(path, "new"));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(m_root.TempLeftovers());
        var error = Assert.Single(m_log.Of(LogLevel.Error));
        Assert.StartsWith("File written fail: " + path + "  ---:", error);
        Assert.Contains("disk full", error);
    }

    [Fact]
    public void CreateFile_onto_a_folder_fails_with_the_write_message()
    {
        // A folder already holds the target name, so the content cannot be put in place; the
        // temporary file still has to be cleaned up.
        var path = m_root.PathOf("folder");
        Directory.CreateDirectory(path);
        Assert.False(FileUtils.CreateFile(path, [1]));
        Assert.StartsWith("File written fail: " + path, Assert.Single(m_log.Of(LogLevel.Error)));
        Assert.Empty(m_root.TempLeftovers());
    }

    [Fact]
    public void CreateFile_whose_folder_cannot_be_made_logs_the_folder_message()
    {
        // A plain file where a folder is needed makes folder creation fail without changing
        // permissions. This failure has its own message, which names both the folder and the full
        // path.
        var blocker = m_root.Write("blocker", "a file, not a folder");
        var path = Path.Combine(blocker, "sub", "f.txt");
        Assert.False(FileUtils.CreateFile(path, [1]));
        Assert.StartsWith(
            "CreateDirectory fail: " + Path.GetDirectoryName(path) + "\n Path:" + path + "  ---:",
            Assert.Single(m_log.Of(LogLevel.Error)));
    }

    [Fact]
    public void DeleteFile_is_true_for_a_missing_file()
    {
        // True means the file is not there afterwards, so callers need no existence check first.
        Assert.True(FileUtils.DeleteFile(m_root.PathOf("none.txt")));
        var path = m_root.Write("f.txt", "x");
        Assert.True(FileUtils.DeleteFile(path));
        Assert.False(File.Exists(path));
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// All four spellings name the same file, so comparing the raw strings would miss three of
    /// them.
    /// </summary>
    public static TheoryData<string> SecondSpellings => new()
    {
        "dir/a.txt",
        "dir/./a.txt",
        "dir/sub/../a.txt",
        "dir//a.txt",
    };

    [Theory]
    [MemberData(nameof(SecondSpellings))]
    public void Copy_and_move_onto_the_same_file_leave_it_alone(string spelling)
    {
        var path = m_root.Write("dir/a.txt", "content");
        // Gives the ".." spelling a real folder to step out of.
        Directory.CreateDirectory(m_root.PathOf("dir/sub"));
        // Joined by hand so that the dots and the double slash reach FileUtils as written.
        var other = m_root.Path + "/" + spelling;

        FileUtils.CopyFile(path, other, true);
        // Without overwrite an existing target normally raises, but copying a file onto itself is
        // let through as nothing to do.
        FileUtils.CopyFile(path, other, false);
        // A move is a copy followed by removal of the source, so without the same-file check this
        // would delete the only copy.
        FileUtils.MoveFile(path, other, true);

        Assert.Equal("content", File.ReadAllText(path));
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        FileUtils.MoveFile(relative, path, true);
        Assert.Equal("content", File.ReadAllText(path));
    }

    [Fact]
    public void CopyFile_creates_the_target_folder_and_honours_overwrite()
    {
        var source = m_root.Write("a.txt", "new");
        var target = m_root.PathOf("deep/er/b.txt");

        FileUtils.CopyFile(source, target, false);
        Assert.Equal("new", File.ReadAllText(target));

        File.WriteAllText(target, "old");
        // The refusal must leave the target as it was, so the old text is checked before the
        // overwriting copy replaces it.
        Assert.Throws<IOException>(() => FileUtils.CopyFile(source, target, false));
        Assert.Equal("old", File.ReadAllText(target));

        FileUtils.CopyFile(source, target, true);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Empty(m_root.TempLeftovers());
    }

    [Fact]
    public void CopyFile_of_a_missing_source_raises()
    {
        var source = m_root.PathOf("none.txt");
        var e = Assert.ThrowsAny<Exception>(() => FileUtils.CopyFile(source, m_root.PathOf("b.txt"), true));
        Assert.Equal("no source file:" + source, e.Message);
    }

    [Fact]
    public void A_failed_overwriting_copy_keeps_the_old_target()
    {
        var source = m_root.Write("a.txt", "new");
        var target = m_root.Write("b.txt", "old");
        FileUtils.s_beforeReplace = _ => throw new IOException("torn");

        // Unlike CreateTextFile, the copy passes the exception on to its caller; the old target
        // and the cleanup are guaranteed just the same.
        Assert.Throws<IOException>(() => FileUtils.CopyFile(source, target, true));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Empty(m_root.TempLeftovers());
    }

    [Fact]
    public void MoveFile_copies_then_removes_the_source()
    {
        var source = m_root.Write("a.txt", "x");
        var target = m_root.PathOf("m/b.txt");
        FileUtils.MoveFile(source, target, false);
        Assert.False(File.Exists(source));
        Assert.Equal("x", File.ReadAllText(target));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_to_the_same_relative_places()
    {
        m_root.Write("src/a.txt", "a");
        m_root.Write("src/sub/b.txt", "b");
        var to = m_root.PathOf("out");

        FileUtils.CopyDirectory(m_root.PathOf("src"), to, false);

        Assert.Equal("a", File.ReadAllText(Path.Combine(to, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(to, "sub", "b.txt")));
        // The files of the first copy are in the way, so the flag decides: false raises, true
        // replaces them.
        Assert.Throws<IOException>(() => FileUtils.CopyDirectory(m_root.PathOf("src"), to, false));
        FileUtils.CopyDirectory(m_root.PathOf("src"), to, true);
    }

    [Fact]
    public void CopyDirectory_keeps_a_deeper_folder_of_the_source_name_in_place()
    {
        // The current directory belongs to the whole process. It is restored in the finally block
        // because later relative paths would otherwise resolve against this test's temporary
        // folder.
        var previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = m_root.Path;
        try
        {
            // The source name "data" occurs again deeper in the path. Replacing each occurrence by
            // "out" would give out/sub/out/f.txt; only the leading part may change.
            m_root.Write("data/sub/data/f.txt", "f");
            FileUtils.CopyDirectory("data", "out", false);
            Assert.Equal("f", File.ReadAllText(m_root.PathOf("out/sub/data/f.txt")));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    /// <summary>
    /// The third spelling comes down to src/inner once the dots and the trailing slash are
    /// resolved. Overwrite is on in each case, so the flag does not lift the refusal.
    /// </summary>
    [Theory]
    [InlineData("src/inner")]
    [InlineData("src")]
    [InlineData("src/./x/../inner/")]
    public void CopyDirectory_into_itself_is_refused_before_anything_is_written(string target)
    {
        m_root.Write("src/a.txt", "a");
        Assert.Throws<IOException>(() => FileUtils.CopyDirectory(m_root.PathOf("src"), m_root.PathOf(target), true));
        Assert.Equal([m_root.PathOf("src/a.txt")], Directory.GetFiles(m_root.PathOf("src"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void CopyDirectory_of_a_missing_folder_raises()
    {
        // Passing forward slashes lets the whole message be compared exactly on Windows too.
        var from = m_root.PathOf("none").Replace('\\', '/');
        var e = Assert.ThrowsAny<Exception>(() => FileUtils.CopyDirectory(from, m_root.PathOf("out"), true));
        Assert.Equal("CopyDirectory No oldDirectory:" + from, e.Message);
    }

    [Fact]
    public void GetFileMD5_gives_the_per_byte_hex_form_or_empty()
    {
        Assert.Equal("", FileUtils.GetFileMD5(m_root.PathOf("none.bin")));
        var path = m_root.WriteBytes("abc.bin", Encoding.ASCII.GetBytes("abc"));
        // Each byte is written in hex without padding. The MD5 of "abc" starts 90 01 50, which
        // becomes "90", "1", "50", so the result has 31 digits instead of 32. It will not equal
        // the usual padded form whenever a byte is below 0x10, and stored values depend on this
        // form.
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", FileUtils.GetFileMD5(path));
    }

    [Fact]
    public void ReadTextureByFile_makes_a_texture_of_the_asked_size()
    {
        // Three arbitrary bytes are not an image, so the size must come from the arguments and not
        // from the content.
        var path = m_root.WriteBytes("img.png", 1, 2, 3);
        var texture = FileUtils.ReadTextureByFile(path, 4, 2);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Throws<FileNotFoundException>(() => FileUtils.ReadTextureByFile(m_root.PathOf("none.png"), 4, 2));
    }

    [Fact]
    public void A_write_removes_what_killed_writes_of_its_target_left_and_keeps_a_write_in_progress()
    {
        var target = m_root.Write("save/record.txt", "old");
        // What a write killed between creating its temporary file and moving it into place leaves.
        var leftovers = Enumerable.Range(0, 3).Select(_ => FileUtils.TempSibling(target)).ToList();
        leftovers.ForEach(l => File.WriteAllText(l, "torn"));
        // Only the name is made here; the file itself appears when the stream below opens it.
        var inProgress = FileUtils.TempSibling(target);
        // Has the shape of a temporary name but belongs to other.txt, so cleanup has to match the
        // target's name and not just the ending.
        var other = m_root.Write("save/.other.txt.0123456789abcdef0123456789abcdef.tmp", "not ours");

        // The open handle is what marks a write as still running. Because it shares deletion, a
        // plain delete would go through, so the cleanup has to detect the handle before removing
        // anything.
        using (var held = new FileStream(inProgress, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete))
        {
            Assert.True(FileUtils.CreateTextFile(target, "new"));
            Assert.True(File.Exists(inProgress));
        }

        Assert.Equal("new", File.ReadAllText(target));
        Assert.All(leftovers, l => Assert.False(File.Exists(l)));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void Repeated_killed_writes_do_not_pile_up()
    {
        var target = m_root.Write("save/record.txt", "v0");
        // Each round leaves one torn file and then writes, which must clear it. Without that
        // cleanup fifty files would remain at the end.
        for (var i = 1; i <= 50; i++)
        {
            File.WriteAllText(FileUtils.TempSibling(target), "torn " + i);
            Assert.True(FileUtils.CreateTextFile(target, "v" + i));
        }

        Assert.Equal("v50", File.ReadAllText(target));
        Assert.Empty(m_root.TempLeftovers());
    }
}
