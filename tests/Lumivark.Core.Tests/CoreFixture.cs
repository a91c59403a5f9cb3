using Lumivark.Engine;
using Lumivark.Engine.Code;
using Lumivark.Engine.Objects;
using Lumivark.Engine.Platform;
using Lumivark.Testing;

namespace Lumivark.Core.Tests;

/// <summary>
/// A fresh application per test: temporary package and persistent folders, a headless backend,
/// a manual clock, and a code list holding the framework plus the fixture types a test names.
/// </summary>
public abstract class CoreFixture : HostFixture
{
    protected CoreFixture()
        : base("lumivark-core-")
    {
        Directory.CreateDirectory(Folders.Resources);
        UseFixtureTypes();
    }

    /// <summary>The framework's own code plus exactly these fixture types.</summary>
    protected static void UseFixtureTypes(params Type[] fixtures)
    {
        var images = new List<CodeImage> { new(typeof(ApplicationManager).Assembly) };
        if (fixtures.Length > 0)
        {
            images.Add(CodeImage.FromTypes("fixtures", fixtures));
        }
        CodeRuntime.SetImages(images.ToArray());
    }

    protected void WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(Folders.Resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Loads a boot scene holding the root component; the first frame starts it.</summary>
    protected ApplicationManager LoadBootScene()
    {
        var scene = EngineHost.LoadBootSceneText(BootScene.Text);
        return scene.RootObjects[0].FindComponent<ApplicationManager>()!;
    }

}
