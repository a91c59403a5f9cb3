namespace Lumivark.Core;

/// <summary>Application mode; its text form is the value's name.</summary>
public enum AppMode
{
    Developing = 0,
    QA = 1,
    Release = 2,
}
