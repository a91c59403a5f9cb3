/*
 * Provides the modules and initializers that the boot tests put in the code list. The modules
 * append their calls to the shared BootTrace.Calls under their concrete type names, so one list
 * shows the order across modules. The init indexes are chosen to disagree with discovery order,
 * and some types leave the index out.
 */
using System.Collections;

namespace Lumivark.Core.Tests.core.app;

public static class BootTrace
{
    public static readonly List<string> Calls = new();
}

public abstract class TracedCore : CoreModuleBase
{
    public string label = "";

    public override IEnumerator OnAsyncInit()
    {
        BootTrace.Calls.Add("async " + GetType().Name);
        // Suspends the init once, so that a second module starting too early would appear between
        // the two entries.
        yield return null;
        BootTrace.Calls.Add("async end " + GetType().Name);
    }

    public override void OnInit() => BootTrace.Calls.Add("init " + GetType().Name);

    public override void OnUpdate() => BootTrace.Calls.Add("update " + GetType().Name);
}

[ModuleInitIndex(130)] public sealed class FxDll : TracedCore { }
[ModuleInitIndex(120)] public class FxRes : TracedCore { }
/// <summary>
/// Has no index of its own; the boot test expects it right after FxRes and ahead of FxDll, as index
/// 120 would place it.
/// </summary>
public sealed class FxResChild : FxRes { }
[ModuleInitIndex(110)] public sealed class FxSplash : TracedCore { }
[ModuleInitIndex(110)] public sealed class FxHot : TracedCore { }
[ModuleInitIndex(100)] public sealed class FxLog : TracedCore { }
public sealed class FxCoreNoIndex : TracedCore { }
[ModuleInitIndex(1)] public sealed class FxUnconfigured : TracedCore { }

public sealed class FxLogicLate : LogicModuleBase
{
    public override void OnInit() => BootTrace.Calls.Add("init FxLogicLate");
    public override void OnUpdate() => BootTrace.Calls.Add("update FxLogicLate");
}

[ModuleInitIndex(1)]
public sealed class FxLogicFirst : LogicModuleBase
{
    /// <summary>
    /// Throws before recording, so the tests can see that later modules still start.
    /// </summary>
    public override void OnInit() => throw new InvalidOperationException("logic init fails");
    public override void OnUpdate() => BootTrace.Calls.Add("update FxLogicFirst");
}

[ModuleInitIndex(5)]
public sealed class FxLibrary : LibraryModuleBase
{
    public int level;
    public override void OnInit() => BootTrace.Calls.Add("init FxLibrary " + level);
    public override void OnUpdate() => BootTrace.Calls.Add("update FxLibrary");
}

public sealed class FxDevInit : AppDevelopModeInitializeBase
{
    /// <summary>
    /// The boot creates the instance, so the test reaches it through this field.
    /// </summary>
    public static FxDevInit? Last;
    public List<object>? Args;

    protected override void OnInit(List<object> args)
    {
        Last = this;
        Args = args;
    }

    /// <summary>
    /// Opens the protected finish call to the test, which decides when development start-up ends.
    /// </summary>
    public void Finish() => InitializeFinish();
}

public sealed class FxDevInitSecond : AppDevelopModeInitializeBase
{
    public static bool Created;

    protected override void OnInit(List<object> args) => Created = true;
}
