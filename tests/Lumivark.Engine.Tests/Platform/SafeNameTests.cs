/*
 * Checks the rules by which SafeName accepts a plain name or a relative path and joins it under a
 * root folder. Some tests look at the text alone: separators, drive prefixes, parent and empty
 * segments. Others build real symbolic links under the temporary root, because a path that looks
 * harmless can still lead outside through a link. SafeName.JoinRoot, which is set up once per
 * folder, must agree with the one-off SafeName.TryJoinUnder on each name tried.
 */
using Lumivark.Engine.Platform;
using static Lumivark.Engine.Platform.NameProblem;

namespace Lumivark.Engine.Tests.Platform;

public class SafeNameTests : EngineFixture
{
    /// <summary>One table for every caller: what a plain name and a relative path make of each input.</summary>
    public static TheoryData<string?, NameProblem, NameProblem> Cases => new()
    {
        { "hero.ab", None, None },
        { "a..b", ParentSegment, None },
        { "ui/hero.ab", Separator, None },
        { "ui:hero", None, None },
        { null, Empty, Empty },
        { "", Empty, Empty },
        { "he\0ro", Nul, Nul },
        { "ui\\hero", Separator, Backslash },
        { "/etc/passwd", Separator, Rooted },
        { "C:hero", Rooted, Rooted },
        { "c:/x", Separator, Rooted },
        { "..", ParentSegment, ParentSegment },
        { "../outside", Separator, ParentSegment },
        { "ui/../../outside", Separator, ParentSegment },
        { ".", ParentSegment, EmptySegment },
        { "ui//hero", Separator, EmptySegment },
        { "ui/./hero", Separator, EmptySegment },
        { "ui/", Separator, EmptySegment },
    };

    /// <summary>
    /// The order of the checks matters where several problems apply: as a plain name "c:/x" reports
    /// its separator, while "C:hero" has none and reports the drive. A plain name may not contain
    /// ".." at all, so "a..b" fails, whereas a relative path compares whole segments and accepts
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Plain_names_and_relative_paths_follow_one_table(string? input, NameProblem plain, NameProblem relative)
    {
        // On Windows a ':' after a drive position names a data stream, so it is no file name there.
        if (OperatingSystem.IsWindows() && input == "ui:hero")
        {
            (plain, relative) = (InvalidCharacter, InvalidCharacter);
        }
        Assert.Equal(plain, SafeName.CheckPlainName(input));
        Assert.Equal(plain == None, SafeName.IsPlainName(input));
        Assert.Equal(relative, SafeName.CheckRelativePath(input));

        var joined = SafeName.TryJoinUnder(Root, input, out var full, out var why);
        Assert.Equal(relative == None, joined);
        // The reason is compared on success too, where it must be the description of None.
        Assert.Equal(SafeName.Describe(relative), why);
        // A refused join must hand back an empty path, so a caller that ignores the result gets
        // nothing usable. Null input is refused, so it does not reach Combine.
        Assert.Equal(joined ? Path.GetFullPath(Path.Combine(Root, input!)) : "", full);
    }

    /// <summary>
    /// "ui/../hero" would end up inside the root once normalised, yet is refused, as a parent
    /// segment is rejected wherever it stands. "." stays refused because it names the root itself.
    /// </summary>
    [Theory]
    [InlineData("ui//hero", true)]
    [InlineData("./hero", true)]
    [InlineData("ui/", true)]
    [InlineData(".", false)]
    [InlineData("ui/../hero", false)]
    public void Empty_segments_may_be_allowed_but_never_the_folder_itself_or_a_parent(string relative, bool joined)
    {
        Assert.Equal(joined, SafeName.TryJoinUnder(Root, relative, allowEmptySegments: true, out _, out _));
    }

    [Fact]
    public void A_link_that_leaves_the_root_is_refused_and_one_inside_it_is_kept()
    {
        var root = Directory.CreateDirectory(Path.Combine(Root, "root")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret"), "s");
        Directory.CreateDirectory(Path.Combine(root, "real"));
        Directory.CreateSymbolicLink(Path.Combine(root, "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "in"), Path.Combine(root, "real"));
        File.CreateSymbolicLink(Path.Combine(root, "file"), Path.Combine(outside, "secret"));
        // The link's target does not exist, so a check resting on File.Exists would miss that it
        // points outside.
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(outside, "none"));

        // Nothing in the text is wrong here: the refusal comes from following the link "out".
        Assert.False(SafeName.TryJoinUnder(root, "out/secret", out _, out var why));
        Assert.Equal("it leaves its folder", why);
        Assert.False(SafeName.TryJoinUnder(root, "file", out _, out _));
        Assert.False(SafeName.TryJoinUnder(root, "dangling", out _, out _));
        // The file need not exist yet. The part that does exist, "in", resolves to "real" inside
        // the root, so the join is allowed.
        Assert.True(SafeName.TryJoinUnder(root, "in/new.txt", out var full, out _));
        // The result keeps the link's name "in"; the real path serves for the check and is not
        // returned.
        Assert.Equal(Path.Combine(root, "in", "new.txt"), full);

        // A root reached through a link is compared by its real path, so its own files stay inside.
        var linkedRoot = Path.Combine(Root, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, root);
        Assert.True(SafeName.TryJoinUnder(linkedRoot, "real/x", out full, out _));
        Assert.Equal(Path.Combine(linkedRoot, "real", "x"), full);
        Assert.False(SafeName.TryJoinUnder(linkedRoot, "out/secret", out _, out _));
    }

    [Fact]
    public void A_root_worked_out_once_joins_each_name_as_a_join_of_its_own_would_and_sees_links_made_after()
    {
        var root = Directory.CreateDirectory(Path.Combine(Root, "root")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "real"));
        Directory.CreateSymbolicLink(Path.Combine(root, "out"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "in"), Path.Combine(root, "real"));
        // Two links in a row: "chain" leads to "in", which leads to "real", so names below it stay
        // inside.
        Directory.CreateSymbolicLink(Path.Combine(root, "chain"), Path.Combine(root, "in"));
        // Leaves through a target with parent segments: "chain" ends in root/real, the first ".."
        // gives the root, the second its parent, and from there "outside".
        Directory.CreateSymbolicLink(Path.Combine(root, "away"), Path.Combine(root, "chain", "..", "..", "outside"));
        File.CreateSymbolicLink(Path.Combine(root, "dangling"), Path.Combine(outside, "none"));
        var linkedRoot = Path.Combine(Root, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, root);

        // The same folder spelled three ways: directly, through a link, and with a trailing
        // separator.
        foreach (var folder in new[] { root, linkedRoot, root + Path.DirectorySeparatorChar })
        {
            // One instance serves all the names, so anything it keeps from one join must not alter
            // the next.
            var once = new SafeName.JoinRoot(folder);
            foreach (var name in new[] { "out/secret", "in/new.txt", "chain/y", "away/x", "dangling", "real/x", "missing/deeper/z", "a//b", "./c", "." })
            {
                foreach (var allowEmpty in new[] { false, true })
                {
                    // The whole joined path's real path, walked from the top, against the folder's.
                    var folderFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
                    var joined = Path.GetFullPath(Path.Join(folderFull, name));
                    // The separator at the end stops a sibling such as "root2" from passing as a
                    // child of "root".
                    var folderReal = SafeName.RealPath(folderFull) + Path.DirectorySeparatorChar;
                    // The expectation is worked out independently: the text must pass first, then
                    // the real path must lie below the real folder.
                    var expected = SafeName.CheckRelativePath(name, allowEmpty) == NameProblem.None
                        && SafeName.RealPath(joined).StartsWith(folderReal, StringComparison.Ordinal);
                    Assert.Equal(expected, once.TryJoin(name, allowEmpty, out var full, out _));
                    Assert.Equal(expected ? joined : "", full);
                    Assert.Equal(expected, SafeName.TryJoinUnder(folder, name, allowEmpty, out _, out _));
                }
            }
            // No entry called "late" exists yet, so the name is accepted. That makes the refusal
            // below the doing of the new link.
            Assert.True(once.TryJoin("late/x", false, out _, out _));
        }
        // Created before the link, so the refusal shows that links below the root are looked up at
        // each join and not when the root is set up.
        var kept = new SafeName.JoinRoot(root);
        Directory.CreateSymbolicLink(Path.Combine(root, "late"), outside);
        Assert.False(kept.TryJoin("late/x", false, out _, out var lateWhy));
        Assert.Equal("it leaves its folder", lateWhy);
    }

    /// <summary>
    /// Both slashes root a path on every platform, and a drive prefix is one letter of either case
    /// followed by a colon. "1:x" has no letter, and "ui:hero" has its colon in the wrong place.
    /// </summary>
    [Theory]
    [InlineData("/x", true)]
    [InlineData("\\x", true)]
    [InlineData("C:", true)]
    [InlineData("z:x", true)]
    [InlineData("ui:hero", false)]
    [InlineData("1:x", false)]
    [InlineData(":x", false)]
    [InlineData("", false)]
    public void Only_a_separator_or_a_drive_prefix_roots_a_path(string path, bool rooted)
    {
        Assert.Equal(rooted, SafeName.IsRooted(path));
    }
}
