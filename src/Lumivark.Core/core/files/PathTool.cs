using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>Base paths of the load locations, path text helpers and folder listings.</summary>
public class PathTool
{
    public PathTool()
    {
    }

    /// <summary>
    /// The base path of a load location. Built-in and streaming files share one prefix: the folder
    /// the package's streaming files are opened from.
    /// </summary>
    public static string GetPath(ResLoadLocation loadType)
    {
        switch (loadType)
        {
            case ResLoadLocation.Resource:
            case ResLoadLocation.Streaming:
                return WithOneSlash(Folders.StreamingAssets);
            case ResLoadLocation.Persistent:
                return WithOneSlash(Folders.PersistentData);
            case ResLoadLocation.Catch:
                return WithOneSlash(Folders.Cache);
            default:
                EngineLog.Error("Type Error !" + loadType);
                return "";
        }
    }

    /// <summary>The hot-update root: every downloaded file lives below it.</summary>
    public static string GetHotupdateAssetsBundlePersistentPath()
    {
        return WithOneSlash(Folders.PersistentData) + "Resources/";
    }

    public static string GetAbsolutePath(ResLoadLocation loadType, string relativelyPath)
    {
        return GetPath(loadType) + relativelyPath;
    }

    public static string GetRelativelyPath(string path, string fileName, string expandName)
    {
        return path + "/" + fileName + "." + expandName;
    }

    /// <summary>FullPath without every occurrence of DirectoryPath, both with forward slashes.</summary>
    public static string GetDirectoryRelativePath(string DirectoryPath, string FullPath)
    {
        var dir = ToSlash(DirectoryPath);
        var full = ToSlash(FullPath);
        return dir.Length == 0 ? full : full.Replace(dir, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Rejoins a "/"-separated path with the platform's separator, dropping empty pieces. A leading
    /// "/" is kept where it makes the path absolute (Unix), so absolute paths stay absolute.
    /// </summary>
    public static string CreatePlatformPath(string path)
    {
        if (path == null)
        {
            return "";
        }
        var pieces = path.Split('/');
        var result = pieces[0];
        if (result.Length == 0 && pieces.Length > 1 && Path.DirectorySeparatorChar == '/')
        {
            result = "/";
        }
        for (var i = 1; i < pieces.Length; i++)
        {
            if (pieces[i].Length > 0)
            {
                result = Path.Join(result, pieces[i]);
            }
        }
        return result;
    }

    public static string CutPath(string fullPath, string cutFolderName, bool returnLatterPart, bool includeCutFolderName)
    {
        var s = ToSlash(fullPath);
        if (string.IsNullOrEmpty(cutFolderName) || !s.Contains(cutFolderName, StringComparison.Ordinal))
        {
            return s;
        }
        var withSlash = cutFolderName + "/";
        if (s.Contains(withSlash, StringComparison.Ordinal))
        {
            if (returnLatterPart)
            {
                return includeCutFolderName
                    ? cutFolderName + s.Split(cutFolderName)[1]
                    : s.Split(withSlash)[1];
            }
            return includeCutFolderName
                ? s.Split(cutFolderName)[0] + cutFolderName
                : s.Split(withSlash)[0];
        }
        var parts = s.Split(cutFolderName);
        if (returnLatterPart)
        {
            return includeCutFolderName ? cutFolderName + parts[1] : parts[1];
        }
        return includeCutFolderName ? parts[0] + cutFolderName : parts[0];
    }

    /// <summary>The path without the extension of its last segment (dot included).</summary>
    public static string RemoveExtension(string path)
    {
        var dot = ExtensionStart(path);
        return dot < 0 ? path : path.Substring(0, dot);
    }

    public static string[] RemovePathWithEnds(string[] paths, string[] endsWith)
    {
        var result = new List<string>(paths.Length);
        foreach (var p in paths)
        {
            if (endsWith == null || Array.IndexOf(endsWith, Extension(p)) < 0)
            {
                result.Add(p);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Files of a folder whose extension is one of endsWith (all when null or empty); with
    /// isIncludeChildFolder the sub-folders' files come first, depth first.
    /// </summary>
    public static string[] GetDirectoryFilePath(string path, string[]? endsWith, bool isIncludeChildFolder)
    {
        if (!Directory.Exists(path))
        {
            EngineLog.Error("不存在目录：" + path);
            return [];
        }
        var result = new List<string>();
        CollectFiles(path, endsWith, isIncludeChildFolder, result);
        return result.ToArray();
    }

    public static string[] GetDirectoryFileNames(string path, string[]? endsWith, bool isNeedExtension, bool isIncludeChildFolder)
    {
        var paths = GetDirectoryFilePath(path, endsWith, isIncludeChildFolder);
        var names = new string[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var name = Path.GetFileName(paths[i]);
            names[i] = isNeedExtension ? name : RemoveExtension(name);
        }
        return names;
    }

    /// <summary>Sub-folders of a folder; with isIncludeChildFolder a folder's children all come before any grandchild.</summary>
    public static string[] GetDirectorys(string path, bool isIncludeChildFolder)
    {
        if (!Directory.Exists(path))
        {
            return [];
        }
        var children = Directory.GetDirectories(path);
        if (!isIncludeChildFolder)
        {
            return children;
        }
        var result = new List<string>(children);
        foreach (var child in children)
        {
            result.AddRange(GetDirectorys(child, true));
        }
        return result.ToArray();
    }

    public static string GetFileName(string path)
    {
        try
        {
            return Path.GetFileName(path) ?? "";
        }
        catch (ArgumentException)
        {
            var s = ToSlash(path);
            var slash = s.LastIndexOf('/');
            return slash < 0 ? s : s.Substring(slash + 1);
        }
    }

    internal static string ToSlash(string path) => path.Replace('\\', '/');

    /// <summary>The extension of the last segment with its dot; "" when it has none.</summary>
    internal static string Extension(string path)
    {
        var dot = ExtensionStart(path);
        return dot < 0 ? "" : path.Substring(dot);
    }

    /// <summary>Index of the extension's dot in the last segment, or -1 when no character follows a dot there.</summary>
    private static int ExtensionStart(string path)
    {
        var segmentStart = path.LastIndexOfAny(['/', '\\']) + 1;
        var dot = path.LastIndexOf('.');
        if (dot < segmentStart || dot == path.Length - 1)
        {
            return -1;
        }
        return dot;
    }

    private static string WithOneSlash(string folder)
    {
        return folder.TrimEnd('/', '\\') + "/";
    }

    private static void CollectFiles(string path, string[]? endsWith, bool isIncludeChildFolder, List<string> result)
    {
        if (isIncludeChildFolder)
        {
            foreach (var sub in Directory.GetDirectories(path))
            {
                CollectFiles(sub, endsWith, true, result);
            }
        }
        foreach (var file in Directory.GetFiles(path))
        {
            var p = ToSlash(file);
            if (endsWith == null || endsWith.Length == 0 || Array.IndexOf(endsWith, Extension(p)) >= 0)
            {
                result.Add(p);
            }
        }
    }
}
