namespace Lumivark.Benchmarks;

/// <summary>A content folder of seeded random text bundles, one file each, for the builder to make a bundle set from.</summary>
internal static class TextBundleContent
{
    /// <summary>Writes <paramref name="count"/> bundles "b…" of about <paramref name="bundleBytes"/> each under <paramref name="content"/>; names carry <paramref name="digits"/> digits.</summary>
    public static void Write(string content, int count, int bundleBytes, int seed, int digits)
    {
        Directory.CreateDirectory(Path.Combine(content, "texts"));
        var yaml = new System.Text.StringBuilder("bundles:\n");
        var random = new Random(seed);
        var bytes = new byte[bundleBytes * 3 / 4];
        var format = new string('0', digits);
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var n = i.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(content, "texts", $"t{n}.txt"), Convert.ToBase64String(bytes));
            yaml.Append($"  - name: b{n}\n    files: [texts/t{n}.txt]\n");
        }
        File.WriteAllText(Path.Combine(content, "bundles.yaml"), yaml.ToString());
    }
}
