/*
 * Exercises FileTool on real files: guessing and converting encodings, filtering and walking
 * folders, copying, deleting and taking path names apart. xunit makes a new instance for each test
 * case, so each starts with its own temporary root and log capture, and Dispose ends both. Several
 * tests set a strict method beside its Safe twin, or a failure that is logged beside one that is
 * raised; callers can depend on that difference.
 */
using System.Text;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.files;

public sealed class FileToolTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-files-", asFolders: true);
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_root.Dispose();
    }

    /// <summary>
    /// The lead byte sets how many continuation bytes (0x80 to 0xBF) must follow. FC asks for five,
    /// a six-byte form that modern UTF-8 no longer allows but that passes here. 80 is a
    /// continuation without a lead, 41 after C3 is not a continuation, and FE and FF cannot lead.
    /// Empty data passes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, true)]
    [InlineData(new byte[] { 0x41, 0x42 }, true)]
    [InlineData(new byte[] { 0xC3, 0xA9 }, true)]
    [InlineData(new byte[] { 0xE2, 0x82, 0xAC }, true)]
    [InlineData(new byte[] { 0xFC, 0x80, 0x80, 0x80, 0x80, 0x80 }, true)]
    [InlineData(new byte[] { 0xC0, 0x80 }, true)] // overlong forms are not checked
    [InlineData(new byte[] { 0x80 }, false)]
    [InlineData(new byte[] { 0xC3, 0x41 }, false)]
    [InlineData(new byte[] { 0xFE, 0x80 }, false)]
    [InlineData(new byte[] { 0xFF }, false)]
    public void IsUTF8Bytes_cases(byte[] data, bool expected)
    {
        Assert.Equal(expected, FileTool.IsUTF8Bytes(data));
    }

    /// <summary>
    /// C3 announces two bytes and E2 three, so both inputs stop one byte short. That raises instead
    /// of giving false, and GetEncodingType has to absorb it, as its own truncated case shows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0x41, 0xE2, 0x82 })]
    public void IsUTF8Bytes_raises_when_the_data_ends_inside_a_sequence(byte[] data)
    {
        var e = Assert.ThrowsAny<Exception>(() => FileTool.IsUTF8Bytes(data));
        Assert.Equal("非预期的byte格式", e.Message);
    }

    /// <summary>
    /// A UTF-16 mark is not enough by itself: FF FE alone and FF FE 42 both give Default, while FF
    /// FE 41 00 E9 gives Unicode despite its odd length. Data without a mark is UTF-8 when its
    /// bytes form valid sequences.
    /// </summary>
    public static TheoryData<byte[], Encoding> EncodingCases => new()
    {
        { [0x68, 0xC3, 0xA9], Encoding.UTF8 },
        { [0xEF, 0xBB, 0xBF, 0x41], Encoding.UTF8 },
        { [0xFF, 0xFE, 0x41, 0x00], Encoding.Unicode },
        { [0xFE, 0xFF, 0x00, 0x41], Encoding.BigEndianUnicode },
        { [0xFF, 0xFE, 0x42], Encoding.Default },
        { [0xFF, 0xFE], Encoding.Default },
        // cut off inside a sequence: judged not UTF-8 instead of throwing
        { [0x41, 0xE2, 0x82], Encoding.Default },
        { [0xFF, 0xFE, 0x41, 0x00, 0xE9], Encoding.Unicode },
    };

    [Theory]
    [MemberData(nameof(EncodingCases))]
    public void GetEncodingType_cases(byte[] bytes, Encoding expected)
    {
        var path = m_root.WriteBytes("e.txt", bytes);
        // Reference equality works because the expected values are the framework's shared
        // instances; it would fail if FileTool built encodings of its own.
        Assert.Same(expected, FileTool.GetEncodingType(path));

        var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
        Assert.Same(expected, FileTool.GetEncodingType(fs));
        // The stream overload closes the stream it is given, so a caller cannot read on from it
        // afterwards. That is also why no using block is needed above.
        Assert.False(fs.CanRead);
    }

    [Fact]
    public void ConvertFileEncoding_rewrites_in_place_or_into_another_file_with_the_mark()
    {
        // These bytes are "hé" in UTF-8 without a mark, so the source encoding has to be detected
        // from the content.
        var source = m_root.WriteBytes("s.txt", 0x68, 0xC3, 0xA9);
        var dest = m_root.PathOf("d.txt");

        FileTool.ConvertFileEncoding(source, dest, Encoding.Unicode);
        Assert.Equal(new byte[] { 0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00 }, File.ReadAllBytes(dest));

        // A null destination means the source is rewritten in place; the next test passes an empty
        // string for the same purpose.
        FileTool.ConvertFileEncoding(source, null, Encoding.BigEndianUnicode);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0x00, 0x68, 0x00, 0xE9 }, File.ReadAllBytes(source));
        Assert.Empty(m_root.TempLeftovers());
    }

    [Fact]
    public void ConvertFileEncoding_that_cannot_encode_keeps_the_file()
    {
        var source = m_root.WriteBytes("s.txt", 0x68, 0xC3, 0xA9);
        // The stock ASCII encoding would quietly write "?" for é. The exception fallback makes the
        // conversion fail instead, and the bytes checked below show that encoding must succeed
        // before the source is touched.
        var strictAscii = Encoding.GetEncoding("us-ascii", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);

        Assert.Throws<EncoderFallbackException>(() => FileTool.ConvertFileEncoding(source, "", strictAscii));
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, File.ReadAllBytes(source));
    }

    /// <summary>
    /// Wanted extensions are given without the dot, must match in full ("xt" does not accept b.txt)
    /// and are case-sensitive. With an empty list a name without an extension passes, but a dot
    /// anywhere in the path counts, so the folder dir.x is enough to refuse README.
    /// </summary>
    [Theory]
    [InlineData("dir/README", null, true)]
    [InlineData("dir/README", new string[] { }, true)]
    [InlineData("dir.x/README", new string[] { }, false)]
    [InlineData("a/b.txt", new[] { "png", "txt" }, true)]
    [InlineData("a/b.txt", new[] { "xt" }, false)]
    [InlineData("a/b.TXT", new[] { "txt" }, false)]
    public void ExpandFilter_cases(string name, string[]? expandNames, bool expected)
    {
        Assert.Equal(expected, FileTool.ExpandFilter(name, expandNames));
    }

    [Fact]
    public void RecursionFind_lists_a_folders_files_before_its_sub_folders()
    {
        var deep = m_root.Write("t/sub/b.txt", "");
        var top = m_root.Write("t/a.txt", "");
        m_root.Write("t/c.png", "");

        // The nested file was created first yet must come second, so the order comes from the walk
        // and not from creation time. A null filter lets all three files through.
        Assert.Equal([top, deep], FileTool.GetAllFileNamesByPath(m_root.PathOf("t"), ["txt"]));
        Assert.Equal(3, FileTool.GetAllFileNamesByPath(m_root.PathOf("t"), null).Count);
        Assert.ThrowsAny<IOException>(() => FileTool.GetAllFileNamesByPath(m_root.PathOf("none"), null));
    }

    [Fact]
    public void RecursionFileExecute_logs_a_failing_file_and_goes_on()
    {
        var bad = m_root.Write("r/bad.txt", "");
        var good = m_root.Write("r/sub/good.txt", "");
        m_root.Write("r/skip.png", "");
        var seen = new List<string>();

        // An exception from the callback is caught per file, so good.txt is still visited after
        // bad.txt has failed.
        FileTool.RecursionFileExecute(m_root.PathOf("r"), "txt", p =>
        {
            seen.Add(p);
            if (p == bad)
            {
                throw new InvalidOperationException("boom");
            }
        });

        Assert.Equal([bad, good], seen);
        var error = Assert.Single(m_log.Of(LogLevel.Error));
        Assert.StartsWith("RecursionFileExecute Error :" + bad + " Exception:", error);
        Assert.Contains("boom", error);

        seen.Clear();
        FileTool.RecursionFileExecute(m_root.PathOf("r"), null, seen.Add);
        Assert.Equal(3, seen.Count);
        // Only callback failures are turned into log entries; a missing start folder still raises.
        Assert.ThrowsAny<IOException>(() => FileTool.RecursionFileExecute(m_root.PathOf("none"), null, seen.Add));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_and_refuses_to_replace()
    {
        m_root.Write("s/a.txt", "a");
        m_root.Write("s/sub/b.txt", "b");
        var dest = m_root.PathOf("d/e");

        FileTool.CopyDirectory(m_root.PathOf("s"), dest);
        Assert.Equal("b", File.ReadAllText(Path.Combine(dest, "sub", "b.txt")));
        // The second run meets the files of the first one and raises instead of overwriting them.
        Assert.Throws<IOException>(() => FileTool.CopyDirectory(m_root.PathOf("s"), dest));
        Assert.ThrowsAny<IOException>(() => FileTool.CopyDirectory(m_root.PathOf("none"), m_root.PathOf("x")));
    }

    [Fact]
    public void SafeCopyDirectory_skips_entries_that_fail_and_copies_the_rest()
    {
        m_root.Write("s/a.txt", "new");
        m_root.Write("s/b.txt", "new");
        var dest = m_root.PathOf("d");
        m_root.Write("d/a.txt", "old");

        // The clash on a.txt is skipped without a log entry, so the old content stays and b.txt is
        // still copied.
        FileTool.SafeCopyDirectory(m_root.PathOf("s"), dest);

        Assert.Equal("old", File.ReadAllText(Path.Combine(dest, "a.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(dest, "b.txt")));
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// The Safe variant skips single failures but must still refuse this case, since a copy into
    /// its own source could go on feeding itself.
    /// </summary>
    [Theory]
    [InlineData("s/inner")]
    [InlineData("s")]
    public void Copying_a_folder_into_itself_is_refused(string target)
    {
        m_root.Write("s/a.txt", "a");
        Assert.Throws<IOException>(() => FileTool.CopyDirectory(m_root.PathOf("s"), m_root.PathOf(target)));
        Assert.Throws<IOException>(() => FileTool.SafeCopyDirectory(m_root.PathOf("s"), m_root.PathOf(target)));
        // Listing folders as well as files shows that not even an empty "inner" was created before
        // the refusal.
        Assert.Equal([m_root.PathOf("s/a.txt")], Directory.GetFileSystemEntries(m_root.PathOf("s"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Deleting_a_folder_empties_it_and_keeps_it()
    {
        // Both methods must behave alike, so the tree is built anew in each round. The folder
        // itself has to survive, because callers may go on to fill it again.
        foreach (var delete in new Action<string>[] { FileTool.DeleteDirectory, FileTool.SafeDeleteDirectory })
        {
            m_root.Write("del/a.txt", "");
            m_root.Write("del/sub/deeper/b.txt", "");
            delete(m_root.PathOf("del"));
            Assert.True(Directory.Exists(m_root.PathOf("del")));
            Assert.Empty(Directory.GetFileSystemEntries(m_root.PathOf("del")));
        }
    }

    [Fact]
    public void Deleting_a_folder_removes_a_linked_folder_as_a_link_and_keeps_what_it_points_to()
    {
        foreach (var delete in new Action<string>[] { FileTool.DeleteDirectory, FileTool.SafeDeleteDirectory })
        {
            m_root.Write("elsewhere/keep.txt", "kept");
            m_root.Write("del/sub/a.txt", "");
            // One link sits in a sub-folder and one at the top, so the nested and the first level
            // of the deletion are both covered. Following either link would delete keep.txt.
            Directory.CreateSymbolicLink(m_root.PathOf("del/sub/link"), m_root.PathOf("elsewhere"));
            Directory.CreateSymbolicLink(m_root.PathOf("del/top"), m_root.PathOf("elsewhere"));

            delete(m_root.PathOf("del"));

            Assert.Empty(Directory.GetFileSystemEntries(m_root.PathOf("del")));
            Assert.Equal("kept", File.ReadAllText(m_root.PathOf("elsewhere/keep.txt")));
        }
    }

    [Theory]
    [InlineData("link")]
    [InlineData("link/inner")]
    public void Copying_a_folder_into_a_link_to_itself_is_refused(string target)
    {
        m_root.Write("s/a.txt", "a");
        // Comparing path texts cannot catch this, because "link" does not start with the source
        // path. For "link/inner", which does not exist yet, the existing parent has to be resolved
        // to find that it lies within the source.
        Directory.CreateSymbolicLink(m_root.PathOf("link"), m_root.PathOf("s"));

        Assert.Throws<IOException>(() => FileTool.CopyDirectory(m_root.PathOf("s"), m_root.PathOf(target)));
        Assert.Throws<IOException>(() => FileUtils.CopyDirectory(m_root.PathOf("s"), m_root.PathOf(target), true));
        Assert.Equal([m_root.PathOf("s/a.txt")], Directory.GetFileSystemEntries(m_root.PathOf("s"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Only the last dot of the file name counts: a.tar.gz gives ".gz", and the dot in folder b.c
    /// is ignored. The extension keeps its dot here, whereas ExpandFilter expects it without one. A
    /// path without a folder gives an empty upper path.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "c.txt", "a/b", ".txt")]
    [InlineData("c", "c", "", "")]
    [InlineData("a/b.c/d", "d", "a/b.c", "")]
    [InlineData("a.tar.gz", "a.tar.gz", "", ".gz")]
    public void Name_helpers(string path, string name, string upper, string extension)
    {
        Assert.Equal(name, FileTool.GetFileNameBySring(path));
        Assert.Equal(name, FileTool.GetFileNameByPath(path));
        Assert.Equal(upper, FileTool.GetUpperPath(path));
        Assert.Equal(extension, FileTool.GetExpandName(path));
    }

    [Fact]
    public void Folder_and_rename_helpers()
    {
        var file = m_root.PathOf("p/q/f.txt");
        // Takes a file path and makes only its parent folders, while CreatPath below makes the
        // whole path as folders.
        FileTool.CreatFilePath(file);
        Assert.True(Directory.Exists(m_root.PathOf("p/q")));
        FileTool.CreatPath(m_root.PathOf("r/s"));
        Assert.True(Directory.Exists(m_root.PathOf("r/s")));

        File.WriteAllText(file, "x");
        var renamed = m_root.PathOf("p/q/g.txt");
        FileTool.ChangeFileName(file, renamed);
        Assert.Equal("x", File.ReadAllText(renamed));
        // The file already moved to g.txt, so the source is missing; that rename does nothing and
        // does not raise.
        FileTool.ChangeFileName(file, m_root.PathOf("p/q/h.txt"));
        Assert.False(File.Exists(m_root.PathOf("p/q/h.txt")));
    }
}
