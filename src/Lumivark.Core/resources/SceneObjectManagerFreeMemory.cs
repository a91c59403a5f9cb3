namespace Lumivark.Core;

/// <summary>The scene-object pools' part in the free-memory broadcast: parked instances go, after the game's own participants.</summary>
public sealed class SceneObjectManagerFreeMemory : IFreeMemory
{
    public int Order => -50;

    public void OnFreeMemory() => SceneObjectManager.CleanPool();
}
