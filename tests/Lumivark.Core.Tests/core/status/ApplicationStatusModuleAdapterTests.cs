/*
 * Boots the application from a packaged configuration that names a first status, then checks which
 * hooks that status received and what was logged. Each boot test writes the configuration first
 * and loads a scene after it, because the boot takes the first status from that configuration. The
 * hooks write to the static StatusTrace.Calls, which is emptied around each test and again between
 * phases, so that one assertion covers one phase. The remaining tests skip the boot: one raises
 * the module-init event by hand, the other calls the status listing through reflection.
 */
using System.Reflection;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Core.Tests.core.status;

/// <summary>Finishes the develop-mode start-up at once.</summary>
public sealed class FxFinishAtOnce : AppDevelopModeInitializeBase
{
    protected override void OnInit(List<object> args) => InitializeFinish();
}

public class ApplicationStatusModuleAdapterTests : CoreFixture
{
    /// <summary>
    /// The trace list is static and outlives the test instance, so lines left by an earlier test
    /// would otherwise lead the first comparison.
    /// </summary>
    public ApplicationStatusModuleAdapterTests() => StatusTrace.Calls.Clear();

    public override void Dispose()
    {
        // The base teardown runs first, so any hook line it records is wiped as well.
        base.Dispose();
        StatusTrace.Calls.Clear();
    }

    /// <summary>
    /// Registers the fixture types and writes the configuration resource for the next boot. It must
    /// run before the scene is loaded; firstStatus is a full type name, or empty for no status.
    /// </summary>
    private void Package(AppMode mode, string firstStatus)
    {
        UseFixtureTypes(typeof(TracedStatus), typeof(StA), typeof(StB), typeof(FxFinishAtOnce));
        var config = new ApplicationConfig { appMode = mode };
        // The setting is keyed by the adapter's class name, and the configured instance travels
        // inside the YAML.
        config.allAppModuleSetting[nameof(ApplicationStatusModuleAdapter)] =
            new ClassValue(new ApplicationStatusModuleAdapter { m_Status = firstStatus });
        WriteResource("ApplicationConfig.txt", YamlUtils.ToYaml(config)!);
    }

    /// <summary>
    /// The two modes differ by one hook: Developing puts EnterStatusTestData between OnCreate and
    /// OnEnterStatus, Release goes straight from one to the other.
    /// </summary>
    [Theory]
    [InlineData(AppMode.Release, false)]
    [InlineData(AppMode.Developing, true)]
    public void The_first_status_is_entered_without_a_fade_at_the_end_of_init_and_gets_frame_calls_until_the_end(AppMode mode, bool testData)
    {
        var name = typeof(StA).FullName!;
        Package(mode, name);
        LoadBootScene();

        Frames(1);

        string[] entry = testData
            ? ["StA.OnCreate", "StA.EnterStatusTestData", "StA.OnEnterStatus"]
            : ["StA.OnCreate", "StA.OnEnterStatus"];
        // Only the first two or three lines are compared, since the same frame may already have
        // added update calls behind them.
        Assert.Equal(entry, StatusTrace.Calls.Take(entry.Length));
        Assert.Contains("ApplicationStatusModuleAdapter.Init进入第一个status：" + name, LogTexts(LogLevel.Log));
        Assert.False(CameraFade.IsFading);
        Assert.Equal(name, ApplicationInfoCollecter.GetInfoData(ApplicationInfoCollecter.Label_App, "GameStatus")?.value);

        StatusTrace.Calls.Clear();
        Frames(1);
        // An exact match on a cleared trace: one frame gives one OnUpdate followed by one OnGUI,
        // and no entry hook is repeated.
        Assert.Equal(["StA.OnUpdate", "StA.OnGUI"], StatusTrace.Calls);

        StatusTrace.Calls.Clear();
        Driver.Quit();
        // Quitting destroys the current status without calling OnExitStatus first.
        Assert.Equal(["StA.OnDestroy"], StatusTrace.Calls);
        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
    }

    [Fact]
    public void An_empty_first_status_enters_nothing_and_logs_no_error()
    {
        Package(AppMode.Release, "");
        LoadBootScene();
        Frames(2);

        Assert.Null(ApplicationStatusManager.s_currentAppStatus);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Both cases must still start StA. With StB as overwrite no error is logged; with the field
    /// left out, exactly one error about the empty m_Status is.
    /// </summary>
    [Theory]
    [InlineData("Lumivark.Core.Tests.core.status.StB", null)]
    [InlineData("", "ApplicationStartStatusOverwrite m_Status 为空！")]
    public void The_start_status_overwrite_never_reaches_the_adapter(string overwrite, string? error)
    {
        Package(AppMode.Release, typeof(StA).FullName!);
        // The fragment starts with a line break and is indented to sit under the component's type
        // entry; an empty overwrite leaves out the whole fields block.
        var field = overwrite.Length == 0 ? "" : $"\n        fields:\n          m_Status: {overwrite}";
        Scenes.LoadFromText("Boot",
            "objects:\n" +
            "  - name: Overwrite\n    components:\n      - type: Lumivark.Core.ApplicationStartStatusOverwrite" + field + "\n" +
            "  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n");

        Frames(2);

        Assert.IsType<StA>(ApplicationStatusManager.s_currentAppStatus);
        Assert.DoesNotContain(LogTexts(LogLevel.Log), l => l.StartsWith("修改启动m_Status：", StringComparison.Ordinal));
        if (error == null)
        {
            Assert.Empty(LogTexts(LogLevel.Error));
        }
        else
        {
            Assert.Equal([error], LogTexts(LogLevel.Error));
        }
    }

    [Fact]
    public void The_overwrite_sets_an_adapter_it_is_handed()
    {
        var scene = Scenes.LoadFromText("S", "objects:\n  - name: O\n    components:\n      - type: Lumivark.Core.ApplicationStartStatusOverwrite\n        fields:\n          m_Status: X.Y\n");
        var adapter = new ApplicationStatusModuleAdapter { m_Status = "first" };
        var derived = new DerivedAdapter { m_Status = "first" };

        // The derived adapter is first in the list, yet keeps "first" while the plain adapter
        // behind it becomes "X.Y". The overwrite therefore needs the exact type and goes on past a
        // subclass.
        ApplicationManager.OnBeforeApplicationModuleInitEvent.Invoke([derived, adapter]);

        Assert.Equal("X.Y", adapter.m_Status);
        Assert.Equal("first", derived.m_Status);
        Assert.Contains("修改启动m_Status：X.Y", LogTexts(LogLevel.Log));
        Assert.NotNull(scene);
    }

    private sealed class DerivedAdapter : ApplicationStatusModuleAdapter
    {
    }

    /// <summary>
    /// The abstract TracedStatus is expected in the list too, while NotAStatus is left out. With no
    /// fixture types registered, the list is the single entry "None".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_status_choices_list_every_status_class_or_None(bool withStatuses)
    {
        if (withStatuses)
        {
            UseFixtureTypes(typeof(TracedStatus), typeof(StA), typeof(StB), typeof(NotAStatus));
        }
        // The method is private and found by its name as text, so renaming it breaks this test at
        // run time, not at compile time.
        var method = typeof(ApplicationStatusModuleAdapter).GetMethod("GetAllStatusNames", BindingFlags.NonPublic | BindingFlags.Static)!;

        var names = (List<string>)method.Invoke(null, null)!;

        string[] expected = withStatuses
            ? [typeof(TracedStatus).FullName!, typeof(StA).FullName!, typeof(StB).FullName!]
            : ["None"];
        Assert.Equal(expected, names);
    }
}
