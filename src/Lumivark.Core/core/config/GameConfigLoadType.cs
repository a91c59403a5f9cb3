namespace Lumivark.Core;

/// <summary>How a configuration controller's file is read on the device.</summary>
public enum GameConfigLoadType
{
    /// <summary>A text asset of the built-in resources, read directly.</summary>
    ResourceLocal = 0,

    /// <summary>A file on disk.</summary>
    File = 1,

    /// <summary>A text asset loaded through the resource facade (built-in or bundle, as the resource mode says).</summary>
    ResouceManager = 2,
}
