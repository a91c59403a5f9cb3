namespace Lumivark.Engine.Frames;

/// <summary>Work that finishes in a later frame; a routine that yields it waits until it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1.</summary>
    float Progress { get; }
}
