/*
 * Checks how PathTool builds, cuts, filters and lists paths, partly on plain strings and partly on
 * real files under a temporary root. xUnit makes a new instance for each test case, so each has
 * its own folder and log, and Dispose releases both even when an assertion has failed. Tests of
 * silent behaviour end by asserting that m_log is empty; tests of bad input read the exact error
 * text from it instead.
 */
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.files;

public sealed class PathToolTests : IDisposable
{
    private readonly TemporaryRoot m_root = new("lumivark-files-", asFolders: true);
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_root.Dispose();
    }

    /// <summary>
    /// PersistentData is set with its slash already on, yet the result ends in just one. Streaming
    /// and Resource are expected to share one folder.
    /// </summary>
    [Fact]
    public void GetPath_gives_each_location_one_trailing_slash()
    {
        Folders.PersistentData = m_root.PathOf("Persistent") + "/";
        Assert.Equal(Folders.StreamingAssets + "/", PathTool.GetPath(ResLoadLocation.Streaming));
        Assert.Equal(PathTool.GetPath(ResLoadLocation.Streaming), PathTool.GetPath(ResLoadLocation.Resource));
        Assert.Equal(m_root.PathOf("Persistent") + "/", PathTool.GetPath(ResLoadLocation.Persistent));
        Assert.Equal(Folders.Cache + "/", PathTool.GetPath(ResLoadLocation.Catch));
        Assert.Equal(m_root.PathOf("Persistent") + "/Resources/", PathTool.GetHotupdateAssetsBundlePersistentPath());
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// C# lets any number be cast to an enum, so 7 gets as far as the fallback. It has no name to
    /// print, which is why the message ends in the bare digit.
    /// </summary>
    [Fact]
    public void GetPath_of_an_unknown_value_logs_and_gives_empty()
    {
        Assert.Equal("", PathTool.GetPath((ResLoadLocation)7));
        Assert.Equal(["Type Error !7"], m_log.Of(LogLevel.Error));
    }

    /// <summary>
    /// The location already ends in a slash and "/a.txt" starts with one; both stay, giving "//".
    /// Callers should pass names without a leading slash.
    /// </summary>
    [Fact]
    public void GetAbsolutePath_joins_without_touching_separators()
    {
        Assert.Equal(Folders.PersistentData + "//a.txt", PathTool.GetAbsolutePath(ResLoadLocation.Persistent, "/a.txt"));
        Assert.Equal("dir/name.txt", PathTool.GetRelativelyPath("dir", "name", "txt"));
    }

    /// <summary>
    /// The folder is removed as text wherever it stands, not just at the front: "root/x/root/y"
    /// loses both "root" and leaves "/x//y". Backslashes become slashes even when the folder is
    /// empty or doesn't occur.
    /// </summary>
    [Theory]
    [InlineData("root", "root/x/root/y", "/x//y")]
    [InlineData("C:\\data", "C:\\data\\sub\\f.txt", "/sub/f.txt")]
    [InlineData("other", "root/f.txt", "root/f.txt")]
    [InlineData("", "a\\b", "a/b")]
    public void GetDirectoryRelativePath_removes_every_occurrence(string dir, string full, string expected)
    {
        Assert.Equal(expected, PathTool.GetDirectoryRelativePath(dir, full));
    }

    /// <summary>
    /// The expected text is turned to the platform's separator, so the same cases hold on Windows
    /// and Unix.
    /// </summary>
    [Theory]
    [InlineData("a//b/", "a/b")]
    [InlineData("a/b/c", "a/b/c")]
    [InlineData("a", "a")]
    [InlineData("", "")]
    public void CreatePlatformPath_drops_empty_pieces(string path, string expected)
    {
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), PathTool.CreatePlatformPath(path));
    }

    /// <summary>
    /// The empty piece before a leading slash marks the root. Dropping it like the others would
    /// turn "/a/b" into the relative "a/b".
    /// </summary>
    [Theory]
    [InlineData("/a/b", "/a/b")]
    [InlineData("//a//b//", "/a/b")]
    [InlineData("/", "/")]
    public void CreatePlatformPath_keeps_an_absolute_path_absolute_on_unix(string path, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal(expected, PathTool.CreatePlatformPath(path));
    }

    /// <summary>
    /// A slash right after the name is cut with it, so "x/Res/a/b" gives "a/b", while the front
    /// part keeps its own slash, as in "x/". Backslashes are converted before the search, which is
    /// why "x\Res\z" gives "z" and not "/z".
    /// </summary>
    [Theory]
    // latter part / include name
    [InlineData("x/Res/a/b", "Res", true, true, "Res/a/b")]
    [InlineData("x/Res/a/b", "Res", true, false, "a/b")]
    [InlineData("x/Res/a/b", "Res", false, true, "x/Res")]
    [InlineData("x/Res/a/b", "Res", false, false, "x/")]
    // a second occurrence cuts the latter part short
    [InlineData("x/Res/a/Res/b", "Res", true, false, "a/")]
    [InlineData("x/Res/a/Res/b", "Res", true, true, "Res/a/")]
    // the name occurs, never followed by "/"
    [InlineData("x/aRes.txt", "Res", true, false, ".txt")]
    [InlineData("x/aRes.txt", "Res", true, true, "Res.txt")]
    [InlineData("x/aRes.txt", "Res", false, true, "x/aRes")]
    [InlineData("x/aRes.txt", "Res", false, false, "x/a")]
    // not found: only the backslashes change
    [InlineData("x\\y\\z", "Res", true, true, "x/y/z")]
    [InlineData("x\\Res\\z", "Res", true, false, "z")]
    public void CutPath_cases(string full, string name, bool latter, bool include, string expected)
    {
        Assert.Equal(expected, PathTool.CutPath(full, name, latter, include));
    }

    /// <summary>
    /// A dot counts only after the last separator and with text behind it, so "dir.old/file" and
    /// "dir/file." stay whole. ".hidden" is all extension and leaves "dir/".
    /// </summary>
    [Theory]
    [InlineData("a.tar.gz", "a.tar")]
    [InlineData("dir.old/file", "dir.old/file")]
    [InlineData("dir/file.", "dir/file.")]
    [InlineData("dir/.hidden", "dir/")]
    [InlineData("dir\\f.txt", "dir\\f")]
    [InlineData("plain", "plain")]
    public void RemoveExtension_cuts_only_the_last_segment(string path, string expected)
    {
        Assert.Equal(expected, PathTool.RemoveExtension(path));
        // Both helpers must agree on each case.
        Assert.Equal(expected, FileTool.RemoveExpandName(path));
    }

    [Fact]
    public void RemovePathWithEnds_keeps_order_and_compares_exactly()
    {
        var paths = new[] { "a.meta", "b.txt", "c", "d.META", "e.meta" };
        Assert.Equal(["b.txt", "c", "d.META"], PathTool.RemovePathWithEnds(paths, [".meta"]));
        // An empty ending removes just "c", the path without an extension. A plain EndsWith test
        // would match every path and return nothing.
        Assert.Equal(["a.meta", "b.txt", "d.META", "e.meta"], PathTool.RemovePathWithEnds(paths, [""]));
    }

    [Fact]
    public void GetDirectoryFilePath_lists_sub_folders_first_and_filters_exactly()
    {
        var top = m_root.Write("tree/a.txt", "");
        m_root.Write("tree/c.TXT", "");
        m_root.Write("tree/a.txt.bak", "");
        var deep = m_root.Write("tree/sub/b.txt", "");
        var dir = m_root.PathOf("tree");

        // "c.TXT" fails on case and "a.txt.bak" on its real extension. Results use forward
        // slashes, so the expected paths are converted first.
        var found = PathTool.GetDirectoryFilePath(dir, [".txt"], true);
        Assert.Equal([deep.Replace('\\', '/'), top.Replace('\\', '/')], found);
        Assert.Equal([top.Replace('\\', '/')], PathTool.GetDirectoryFilePath(dir, [".txt"], false));
        // A null or empty filter lets all files through: three in the top folder, four with the
        // sub folder.
        Assert.Equal(3, PathTool.GetDirectoryFilePath(dir, null, false).Length);
        Assert.Equal(4, PathTool.GetDirectoryFilePath(dir, [], true).Length);

        Assert.Equal(["b", "a"], PathTool.GetDirectoryFileNames(dir, [".txt"], false, true));
        Assert.Equal(["b.txt", "a.txt"], PathTool.GetDirectoryFileNames(dir, [".txt"], true, true));
        Assert.Empty(m_log.Entries);
    }

    /// <summary>
    /// A missing folder is reported in the log and gives an empty array, so callers see no
    /// exception.
    /// </summary>
    [Fact]
    public void GetDirectoryFilePath_of_a_missing_folder_logs_and_gives_nothing()
    {
        var missing = m_root.PathOf("none");
        Assert.Empty(PathTool.GetDirectoryFilePath(missing, null, true));
        Assert.Equal(["不存在目录：" + missing], m_log.Of(LogLevel.Error));
    }

    [Fact]
    public void GetDirectorys_puts_all_children_before_grandchildren()
    {
        Directory.CreateDirectory(m_root.PathOf("d/A/A1"));
        Directory.CreateDirectory(m_root.PathOf("d/B"));
        var dir = m_root.PathOf("d");

        // The file system may list A and B in either order, so those two are compared sorted; A1
        // must still come third.
        var all = PathTool.GetDirectorys(dir, true);
        Assert.Equal(3, all.Length);
        Assert.Equal(
            new[] { m_root.PathOf("d/A"), m_root.PathOf("d/B") }.Order(),
            all.Take(2).Order());
        Assert.Equal(m_root.PathOf("d/A/A1"), all[2]);
        Assert.Equal(2, PathTool.GetDirectorys(dir, false).Length);
        // Unlike the file listing, a missing folder is not logged here.
        Assert.Empty(PathTool.GetDirectorys(m_root.PathOf("none"), true));
        Assert.Empty(m_log.Entries);
    }

    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("c.txt", "c.txt")]
    [InlineData("a/b/", "")]
    public void GetFileName_gives_the_last_segment(string path, string expected)
    {
        Assert.Equal(expected, PathTool.GetFileName(path));
    }
}
