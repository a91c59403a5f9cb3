namespace Lumivark.Engine.Objects;

/// <summary>How a scene load treats the scenes already loaded.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "'Single' names the load mode, not a type.")]
public enum SceneLoadMode
{
    /// <summary>Every object not kept across loads is destroyed first.</summary>
    Single,

    /// <summary>The scene is added beside the loaded ones.</summary>
    Additive,
}
