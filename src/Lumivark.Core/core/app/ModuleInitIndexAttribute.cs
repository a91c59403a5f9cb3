namespace Lumivark.Core;

/// <summary>Init order of a module within its step; inherited by subclasses that declare none.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ModuleInitIndexAttribute : Attribute
{
    private readonly int index;

    public ModuleInitIndexAttribute(int index)
    {
        this.index = index;
    }

    public int Index => index;
}
