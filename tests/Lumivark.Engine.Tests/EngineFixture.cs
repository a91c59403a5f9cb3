using Lumivark.Engine.Assets;
using Lumivark.Engine.Backends.Headless;
using Lumivark.Engine.Code;
using Lumivark.Engine.Frames;
using Lumivark.Engine.Gui;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;

namespace Lumivark.Engine.Tests;

/// <summary>A fresh engine per test: temporary folders, a manual clock and a headless backend.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Root = Directory.CreateTempSubdirectory("lumivark-engine-").FullName;
        Folders.UseRoot(Root);
        Backend = new HeadlessBackend();
        Clock = new ManualClock();
        Driver = new FrameDriver(Backend, Clock);
    }

    protected string Root { get; }
    protected HeadlessBackend Backend { get; }
    protected ManualClock Clock { get; }
    protected FrameDriver Driver { get; }

    protected void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Driver.Step(seconds);
        }
    }

    public virtual void Dispose()
    {
        if (!Driver.HasQuit)
        {
            Driver.Quit();
        }
        EngineState.ResetAll();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
