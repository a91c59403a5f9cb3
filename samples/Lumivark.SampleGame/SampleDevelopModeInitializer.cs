using Lumivark.Core;

namespace Lumivark.SampleGame;

/// <summary>
/// The sample content's develop-mode hook: it has no replay or quick-launch work of its own, so
/// it reports at once that start-up is done and the first status is entered.
/// </summary>
public sealed class SampleDevelopModeInitializer : AppDevelopModeInitializeBase
{
    protected override void OnInit(List<object> args) => InitializeFinish();
}
