namespace Lumivark.Core;

/// <summary>A participant of the free-memory broadcast; one instance per class is made when the monitor starts.</summary>
public interface IFreeMemory
{
    /// <summary>Rank in the broadcast; higher runs first.</summary>
    int Order { get; }

    /// <summary>Releases what the participant holds.</summary>
    void OnFreeMemory();
}
