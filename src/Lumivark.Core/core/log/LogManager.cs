namespace Lumivark.Core;

/// <summary>Log switches; the pipeline behind them is filled in by the logging work.</summary>
public static class LogManager
{
    public static bool IsInit { get; private set; }

    public static void Init(bool defaultIsOpenState, bool isSaveInAppDirectory, int cachMaxeNum)
    {
        IsInit = true;
    }

    internal static void Reset() => IsInit = false;
}
