namespace Lumivark.Engine.Platform;

/// <summary>Why a name from outside (a server, a manifest, a caller) may not become a file name or a path under a folder.</summary>
public enum NameProblem
{
    None,
    Empty,
    Nul,
    Backslash,
    Separator,
    Rooted,
    ParentSegment,
    EmptySegment,
    InvalidCharacter,
    OutsideRoot,
}

/// <summary>
/// The one rule for names that come from outside: a plain name is one name inside a folder; a
/// relative path is "/"-separated names that stay under the folder it is joined to, links
/// resolved. Callers add their own policy on top (reserved names, characters, extensions).
/// </summary>
public static class SafeName
{
    private const int c_maxLinkDepth = 40;

    /// <summary>
    /// Rooted: starting with a separator, or with a drive prefix (a letter and ':'). A ':' further
    /// on does not root a path.
    /// </summary>
    public static bool IsRooted(ReadOnlySpan<char> path) =>
        path.Length > 0 && (path[0] == '/' || path[0] == '\\' || (path.Length > 1 && char.IsAsciiLetter(path[0]) && path[1] == ':'));

    /// <summary>One name inside a folder: not empty, no separator or NUL, not rooted, no "..", a valid file name on this system.</summary>
    public static bool IsPlainName(string? name) => CheckPlainName(name) == NameProblem.None;

    /// <summary>Why the name is not a plain name; None when it is.</summary>
    public static NameProblem CheckPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return NameProblem.Empty;
        }
        if (name.Contains('\0', StringComparison.Ordinal))
        {
            return NameProblem.Nul;
        }
        if (name.AsSpan().IndexOfAny('/', '\\') >= 0)
        {
            return NameProblem.Separator;
        }
        if (IsRooted(name))
        {
            return NameProblem.Rooted;
        }
        // "." names the folder itself; any ".." is refused, not just the whole segment, as the
        // stored names always were.
        if (name == "." || name.Contains("..", StringComparison.Ordinal))
        {
            return NameProblem.ParentSegment;
        }
        return HasInvalidCharacter(name) ? NameProblem.InvalidCharacter : NameProblem.None;
    }

    /// <summary>
    /// Why the "/"-separated relative path may not be joined under a folder; None when it may.
    /// Empty and "." segments are refused unless allowEmptySegments (they never leave the folder).
    /// </summary>
    public static NameProblem CheckRelativePath(string? relative, bool allowEmptySegments = false)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return NameProblem.Empty;
        }
        if (relative.Contains('\0', StringComparison.Ordinal))
        {
            return NameProblem.Nul;
        }
        if (relative.Contains('\\', StringComparison.Ordinal))
        {
            return NameProblem.Backslash;
        }
        if (IsRooted(relative))
        {
            return NameProblem.Rooted;
        }
        foreach (var segment in relative.Split('/'))
        {
            if (segment == "..")
            {
                return NameProblem.ParentSegment;
            }
            if (!allowEmptySegments && (segment.Length == 0 || segment == "."))
            {
                return NameProblem.EmptySegment;
            }
        }
        return HasInvalidCharacter(relative.Replace('/', '_')) ? NameProblem.InvalidCharacter : NameProblem.None;
    }

    /// <summary>
    /// The full path of a relative path below root, refused (with the reason) when it breaks the
    /// relative-path rule or when, links resolved, it does not lie below the root's real path.
    /// full is the joined path as written, links not resolved.
    /// </summary>
    public static bool TryJoinUnder(string root, string? relative, out string full, out string why) =>
        TryJoinUnder(root, relative, false, out full, out why);

    /// <inheritdoc cref="TryJoinUnder(string, string, out string, out string)"/>
    public static bool TryJoinUnder(string root, string? relative, bool allowEmptySegments, out string full, out string why)
    {
        ArgumentNullException.ThrowIfNull(root);
        var problem = CheckRelativePath(relative, allowEmptySegments);
        return problem != NameProblem.None ? Refuse(problem, out full, out why) : new JoinRoot(root).TryJoinChecked(relative!, out full, out why);
    }

    private static bool Refuse(NameProblem problem, out string full, out string why)
    {
        full = "";
        why = Describe(problem);
        return false;
    }

    /// <summary>
    /// A folder whose full and real paths are worked out once, to join many names under it in one go, with the
    /// results of <see cref="TryJoinUnder(string, string, bool, out string, out string)"/>: only each name's own
    /// segments are looked at again. Links made under the folder afterwards are seen; a change of the folder's
    /// own path is not, so keep one only for a batch of names.
    /// </summary>
    public sealed class JoinRoot
    {
        private readonly string m_full;
        private readonly string m_real;

        public JoinRoot(string root)
        {
            ArgumentNullException.ThrowIfNull(root);
            m_full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            m_real = RealPath(m_full);
        }

        /// <inheritdoc cref="TryJoinUnder(string, string, bool, out string, out string)"/>
        public bool TryJoin(string? relative, bool allowEmptySegments, out string full, out string why)
        {
            var problem = CheckRelativePath(relative, allowEmptySegments);
            return problem != NameProblem.None ? Refuse(problem, out full, out why) : TryJoinChecked(relative!, out full, out why);
        }

        internal bool TryJoinChecked(string relative, out string full, out string why)
        {
            var joined = Path.GetFullPath(Path.Join(m_full, relative));
            // The joined path's parts are the folder's, then the name's own segments (no ".." among them): the walk
            // over the folder's parts gives its real path, so the walk goes on from there.
            if (joined.Length > m_full.Length && IsBelow(Path.TrimEndingDirectorySeparator(Walk(m_real, joined[m_full.Length..], 0)), m_real))
            {
                full = joined;
                why = "";
                return true;
            }
            return Refuse(NameProblem.OutsideRoot, out full, out why);
        }
    }

    /// <summary>A short English reason for a problem.</summary>
    public static string Describe(NameProblem problem) => problem switch
    {
        NameProblem.None => "",
        NameProblem.Empty => "it is empty",
        NameProblem.Nul => "it holds a NUL character",
        NameProblem.Backslash => "it holds a backslash",
        NameProblem.Separator => "it holds a separator",
        NameProblem.Rooted => "it is rooted",
        NameProblem.ParentSegment => "it holds a \"..\" segment",
        NameProblem.EmptySegment => "it holds an empty or \".\" segment",
        NameProblem.InvalidCharacter => "it holds a character this system refuses in a file name",
        NameProblem.OutsideRoot => "it leaves its folder",
        _ => problem.ToString(),
    };

    /// <summary>
    /// The full path with every symbolic link along it replaced by what it points to; parts that
    /// do not exist yet are kept as written.
    /// </summary>
    public static string RealPath(string path) => WithLinksResolved(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)), 0);

    private static bool IsBelow(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, comparison);
    }

    // On Windows a ':' after the first segment would name an alternate data stream of a file, and
    // several other characters are no file name at all; other systems take them as written.
    private static bool HasInvalidCharacter(string name) =>
        OperatingSystem.IsWindows() && name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0;

    private static string WithLinksResolved(string fullPath, int depth)
    {
        // A chain longer than the system's own limit is a loop; the path is taken as written.
        if (depth > c_maxLinkDepth)
        {
            return fullPath;
        }
        var root = Path.GetPathRoot(fullPath) ?? "";
        return Path.TrimEndingDirectorySeparator(Walk(root, fullPath[root.Length..], depth));
    }

    // From a path whose links are resolved, through the rest's parts, resolving each link met.
    private static string Walk(string current, string rest, int depth)
    {
        foreach (var part in rest.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (part.Length == 0)
            {
                continue;
            }
            var next = Path.Join(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null)
            {
                try
                {
                    var final = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (final != null)
                    {
                        next = WithLinksResolved(Path.TrimEndingDirectorySeparator(final.FullName), depth + 1);
                    }
                }
                catch (IOException)
                {
                    // A link loop or a dangling link: the path is taken as written.
                }
            }
            current = next;
        }
        return current;
    }
}
