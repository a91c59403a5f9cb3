using Lumivark.Engine;

namespace Lumivark.Core;

/// <summary>A plain object that exists once, made on first use. T is the derived class itself.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? mInstance;

    static Singleton()
    {
        StaticResets.Register(Reset);
    }

    private static void Reset() => mInstance = null;

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            if (mInstance == null)
            {
                mInstance = new T();
                mInstance.OnCreate();
            }
            return mInstance;
        }
    }

    /// <summary>Replaces the object with a new one; the dropped one is not told.</summary>
    public static void ReCreateInstance()
    {
        mInstance = new T();
        mInstance.OnCreate();
    }

    protected virtual void OnCreate()
    {
    }
}
