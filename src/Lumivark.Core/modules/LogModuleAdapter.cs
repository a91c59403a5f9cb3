using System.Collections;
using Lumivark.Engine.Platform;

namespace Lumivark.Core;

/// <summary>The first core module: chooses which log types reach the file for the application mode.</summary>
[ModuleInitIndex(100)]
public class LogModuleAdapter : CoreModuleBase
{
    public bool forceSwitchInReleaseEditor;

    /// <summary>Part of the settings but not read: the ring's capacity is what the boot passes to <see cref="LogManager.Init"/>.</summary>
    public int logCachMaxeNum = 8000;

    public List<LogLevel> develop_logFilterTypes = [LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Assert];
    public List<LogLevel> QA_logFilterTypes = [LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Assert];
    public List<LogLevel> Release_logFilterTypes = [LogLevel.Error, LogLevel.Exception, LogLevel.Assert];

    public override IEnumerator OnAsyncInit()
    {
        var mode = BootConfig?.appMode ?? AppMode.Developing;
        LogManager.logFilterTypes = mode switch
        {
            AppMode.Release => Release_logFilterTypes,
            AppMode.QA => QA_logFilterTypes,
            _ => develop_logFilterTypes,
        };
        if (forceSwitchInReleaseEditor && AppInfo.IsEditor)
        {
            LogManager.logFilterTypes = [LogLevel.Log, LogLevel.Warning, LogLevel.Error, LogLevel.Exception, LogLevel.Assert];
            LogManager.SetEngineDebugSwitchAndNoState(true);
        }
        yield break;
    }
}
