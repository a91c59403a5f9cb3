/// <summary>The parsed resource manifest: resource name → load place. Lookups use the lower-case name, so only lower-case keys are found.</summary>
public class AssetsManifestData
{
    public Dictionary<string, string> resNamePathPairs = new();

    public bool ContainsKey(string name) => resNamePathPairs.ContainsKey(name.ToLowerInvariant());

    public string? GetPath(string name) => resNamePathPairs.TryGetValue(name.ToLowerInvariant(), out var path) ? path : null;
}
