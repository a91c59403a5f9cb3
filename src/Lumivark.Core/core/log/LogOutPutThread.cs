using System.Buffers;
using System.Globalization;
using System.Text;
using Lumivark.Engine;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>
/// Writer of the log file: one file per run, one line per record, framed blocks for errors. It
/// runs no thread of its own; the pipeline's per-frame drain calls it on the main thread. It also
/// lists and reads earlier log files.
/// </summary>
public class LogOutPutThread
{
    public const string LogPath = "Log";
    public const string expandName = "txt";

    private const int c_frameWidth = 117;
    private const string c_fileTimeFormat = "_{0}{1:D2}{2:D2}#{3:D2}_{4:D2}_{5:D2}";

    // The en-US general date and time, spelled out: the culture's own pattern has changed between
    // culture-data releases (a narrow no-break space before AM/PM), and the file must not.
    private const string c_lineTimeFormat = "M/d/yyyy h:mm:ss tt";

    // Enough for any burst of runs within one second; past it the name clash is reported.
    private const int c_maxNameSuffix = 1000;

    // Large enough for a drain's worth of ordinary records between flushes.
    private const int c_writerBufferSize = 64 * 1024;

    private static readonly string s_frameLine = new('-', c_frameWidth);
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>The device's unique id for the file name (tests fix it).</summary>
    internal static Func<string> s_deviceUniqueIdentifier = DefaultDeviceUniqueIdentifier;

    /// <summary>Local time for file names and line stamps (tests fix it).</summary>
    internal static Func<DateTime> s_now = DefaultNow;

    // The folder the latest Init chose; listing and reading look there.
    private static string? s_logFolder;

    static LogOutPutThread()
    {
        StaticResets.Register(ResetStatics);
    }

    private StreamWriter? mLogWriter;
    private LineStamp? m_lineStamp;

    /// <summary>Full path of the open file, or null.</summary>
    internal string? CurrentPath { get; private set; }

    /// <summary>Opens a new log file. Failures are logged; the run then goes on without a file.</summary>
    public void Init(bool isSaveInAppDirectory)
    {
        Close();
        try
        {
            var prefix = FileNameSafe(AppInfo.ProductName + "_Android_" + s_deviceUniqueIdentifier());
            var now = s_now();
            var timePart = string.Format(CultureInfo.InvariantCulture, c_fileTimeFormat,
                now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
            var folder = isSaveInAppDirectory && !IsMobilePlatform()
                ? Directory.GetCurrentDirectory() + "/" + LogPath
                : PersistentLogFolder();
            s_logFolder = folder;
            FileTool.CreatPath(folder);
            var (stream, path) = CreateFresh(folder, prefix + timePart);
            // Flushed after each record written on its own and once after each drain, not per write.
            mLogWriter = new StreamWriter(stream, s_utf8NoBom, c_writerBufferSize);
            CurrentPath = path;
        }
        catch (Exception e)
        {
            EngineLog.Error("LogOutPutThread Init Exception:" + e);
        }
    }

    /// <summary>
    /// Writes one record. Errors, asserts and exceptions get a framed block with their stack
    /// trace; the rest one line. The record reaches the file before this returns.
    /// </summary>
    public void Log(LogInfo log)
    {
        if (Write(log))
        {
            mLogWriter!.Flush();
        }
    }

    /// <summary>Writes one record into the buffer; the drain flushes once for all its records.</summary>
    internal bool Write(LogInfo log)
    {
        var writer = mLogWriter;
        if (writer == null)
        {
            return false;
        }
        var time = LineTime(s_now());
        var nl = writer.NewLine;
        if (log.type is LogLevel.Error or LogLevel.Assert or LogLevel.Exception)
        {
            writer.Write(s_frameLine);
            writer.Write(nl);
            writer.Write(time);
            writer.Write('\t');
            writer.Write(log.message);
            writer.Write('\n');
            writer.Write(nl);
            writer.Write(log.stackTrace);
            writer.Write(nl);
            writer.Write(s_frameLine);
            writer.Write(nl);
        }
        else
        {
            writer.Write(time);
            writer.Write('\t');
            writer.Write(log.message);
            writer.Write(nl);
        }
        return true;
    }

    /// <summary>Hands what is buffered to the file.</summary>
    internal void Flush() => mLogWriter?.Flush();

    public void Close()
    {
        var writer = mLogWriter;
        if (writer == null)
        {
            return;
        }
        mLogWriter = null;
        CurrentPath = null;
        writer.Flush();
        writer.Dispose();
    }

    public void Pause()
    {
    }

    public void UpLoadLogic(string logPath)
    {
    }

    public void ExitLogic()
    {
    }

    /// <summary>Names, without extension, of the log files in the log folder, in listing order.</summary>
    public static string[] GetLogFileNameList()
    {
        var folder = LogFolder;
        FileTool.CreatPath(folder);
        var names = new List<string>();
        foreach (var path in Directory.GetFiles(folder))
        {
            if (path.EndsWith("." + expandName, StringComparison.Ordinal))
            {
                names.Add(PathTool.RemoveExtension(PathTool.GetFileName(path)));
            }
        }
        return names.ToArray();
    }

    public static string LoadLogContent(string logName) => FileUtils.LoadTextFileByPath(GetPath(logName));

    /// <summary>The path of a log file by its bare name; names that could leave the log folder are refused.</summary>
    public static string GetPath(string logName)
    {
        if (!SafeName.IsPlainName(logName))
        {
            var text = "LogOutPutThread invalid log name:" + logName;
            EngineLog.Error(text);
            throw new ArgumentException(text, nameof(logName));
        }
        return LogFolder + "/" + logName + "." + expandName;
    }

    internal static void ResetStatics()
    {
        s_deviceUniqueIdentifier = DefaultDeviceUniqueIdentifier;
        s_now = DefaultNow;
        s_logFolder = null;
    }

    // Characters no file system takes in a name (on any platform), separators among them, so that a
    // product or device name can never place the file outside the log folder.
    private static readonly SearchValues<char> s_notInFileNames = SearchValues.Create("<>:\"/\\|?*");

    internal static string FileNameSafe(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || s_notInFileNames.Contains(chars[i]))
            {
                chars[i] = '_';
            }
        }
        return new string(chars);
    }

    private static string LogFolder => s_logFolder ?? PersistentLogFolder();

    private static string PersistentLogFolder() => PathTool.GetPath(ResLoadLocation.Persistent) + LogPath;

    private static bool IsMobilePlatform() => AppInfo.Platform is "Android" or "iOS";

    // The stamp has whole seconds, and a drain writes many records within one, so the text of the
    // last second is kept.
    private string LineTime(DateTime now)
    {
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var stamp = m_lineStamp;
        if (stamp == null || stamp.Second != second)
        {
            stamp = new LineStamp(second, now.ToString(c_lineTimeFormat, CultureInfo.InvariantCulture));
            m_lineStamp = stamp;
        }
        return stamp.Text;
    }

    private sealed record LineStamp(long Second, string Text);

    private static string DefaultDeviceUniqueIdentifier() => SystemInfoManager.deviceUniqueIdentifier;

#pragma warning disable RS0030 // The log file is named after the local start time; tests replace it.
    private static DateTime DefaultNow() => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>
    /// A file that did not exist before. A second run within the same second gets a numbered name
    /// rather than replacing the earlier run's log.
    /// </summary>
    private static (FileStream Stream, string Path) CreateFresh(string folder, string fileName)
    {
        for (var n = 0; ; n++)
        {
            var name = n == 0 ? fileName : fileName + "_" + n.ToString(CultureInfo.InvariantCulture);
            var path = PathTool.GetRelativelyPath(folder, name, expandName);
            try
            {
                return (AtomicFile.CreateNew(path), path);
            }
            catch (IOException) when (n < c_maxNameSuffix && File.Exists(path))
            {
            }
        }
    }
}
