namespace Lumivark.Core;

/// <summary>Told by <see cref="HeapObjectPool{T}"/> when it makes, hands out and takes back the object.</summary>
public interface IHeapObjectInterface
{
    /// <summary>Once, when the pool makes the object.</summary>
    void OnInit();

    /// <summary>Each time the object is handed out, also right after it was made.</summary>
    void OnPop();

    /// <summary>Each time the object is given back, before it is kept.</summary>
    void OnPush();
}
