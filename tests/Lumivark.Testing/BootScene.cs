namespace Lumivark.Testing;

/// <summary>The player's boot scene: one object holding the framework's root component.</summary>
public static class BootScene
{
    public const string Text = "objects:\n  - name: ApplicationManager\n    components:\n      - type: Lumivark.Core.ApplicationManager\n";
}
