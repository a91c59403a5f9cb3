/// <summary>The base folders a file can be read from; <see cref="Lumivark.Core.PathTool.GetPath"/> maps each to its path.</summary>
public enum ResLoadLocation
{
    Resource = 0,
    Streaming = 1,
    Persistent = 2,
    Catch = 3,
}
