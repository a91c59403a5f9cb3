namespace Lumivark.EndToEnd.Tests;

/// <summary>The texts the sample content's two versions show, by which a test tells which release runs.</summary>
internal static class DemoContentTexts
{
    public const string Version1 = "Version 1: the content packaged with the player";
    public const string Version2 = "Version 2: delivered by the hot update";
}
