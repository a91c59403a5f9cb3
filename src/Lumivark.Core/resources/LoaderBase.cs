using System.Collections;
using Lumivark.Engine.Objects;

namespace Lumivark.Core;

/// <summary>Turns one load path into one record, blocking or as a frame-stepped routine; the bundle loader also knows the dependencies.</summary>
public abstract class LoaderBase
{
    protected AssetsLoadController loadAssetsController;
    protected AssetsManifestController resourcesManifestController;

    protected LoaderBase(AssetsLoadController loadAssetsController, AssetsManifestController resourcesManifestController)
    {
        this.loadAssetsController = loadAssetsController;
        this.resourcesManifestController = resourcesManifestController;
    }

    public abstract IEnumerator LoadAssetsIEnumerator(string path, Type? resType, Action<AssetsData?>? callBack);

    public abstract AssetsData? LoadAssets(string path);

    public abstract AssetsData? LoadAssets<T>(string path) where T : EngineObject;

    public virtual string[] GetAllDependenciesName(string name) => [];

    public virtual bool IsHaveDependencies(string name) => false;

    /// <summary>Grows whenever the answers about dependencies may have changed.</summary>
    internal virtual int DependencyVersion => 0;

    /// <summary>Whether the dependency answers for the path are final until the version changes, so they may be remembered.</summary>
    internal virtual bool KnowsDependencies(string name) => true;
}
