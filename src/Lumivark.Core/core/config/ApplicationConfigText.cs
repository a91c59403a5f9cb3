using Lumivark.Engine.Objects;
using YamlDotNet.Core;

namespace Lumivark.Core;

/// <summary>
/// The boot configuration read through <see cref="PlainYaml"/>, so that a boot in which nothing else
/// needs the general YAML reader does not pay for starting it. False leaves the text to the general reader.
/// </summary>
internal static class ApplicationConfigText
{
    // A reader that fails discards what it read, so each value is read straight into its field.
    public static bool TryRead(string? text, out ApplicationConfig? config)
    {
        var c = new ApplicationConfig();
        var ok = PlainYaml.TryReadDocument(text, (p, key) => key switch
        {
            nameof(ApplicationConfig.appMode) => PlainYaml.Name(p, out c.appMode),
            nameof(ApplicationConfig.useConfigSchemeName) => PlainYaml.Text(p, out c.useConfigSchemeName),
            nameof(ApplicationConfig.useAssetsBundle) => PlainYaml.Flag(p, out c.useAssetsBundle),
            nameof(ApplicationConfig.m_quickLunch) => PlainYaml.Flag(p, out c.m_quickLunch),
            nameof(ApplicationConfig.recordInput) => PlainYaml.Flag(p, out c.recordInput),
            nameof(ApplicationConfig.isOpenLog) => PlainYaml.Flag(p, out c.isOpenLog),
            nameof(ApplicationConfig.isSaveLogFileInAppDirectory) => PlainYaml.Flag(p, out c.isSaveLogFileInAppDirectory),
            nameof(ApplicationConfig.allAppModuleSetting) => Modules(p, c.allAppModuleSetting = new Dictionary<string, ClassValue>()),
            nameof(ApplicationConfig.buildTime) => PlainYaml.Number(p, 18, out c.buildTime),
            nameof(ApplicationConfig.keychainPassword) => PlainYaml.Text(p, out c.keychainPassword),
            nameof(ApplicationConfig.keychainSalt) => PlainYaml.Text(p, out c.keychainSalt),
            // Any other key, even one the general reader would ignore, is left to it.
            _ => false,
        });
        config = ok ? c : null;
        return ok;
    }

    private static bool Modules(IParser parser, Dictionary<string, ClassValue> into) =>
        PlainYaml.Mapping(parser, (p, module) =>
        {
            var c = new ClassValue();
            return PlainYaml.Mapping(p, (q, key) => key switch
            {
                nameof(ClassValue.ScriptName) => Text(q, out c.ScriptName),
                nameof(ClassValue.fieldValues) => Values(q, c.fieldValues = new List<BaseValue>()),
                nameof(ClassValue.propertyValues) => Values(q, c.propertyValues = new List<BaseValue>()),
                _ => false,
            }) && into.TryAdd(module, c);
        });

    private static bool Values(IParser parser, List<BaseValue> into) => PlainYaml.Sequence(parser, p =>
    {
        var v = new BaseValue();
        into.Add(v);
        return PlainYaml.Mapping(p, (q, key) => key switch
        {
            nameof(BaseValue.name) => Text(q, out v.name),
            nameof(BaseValue.typeName) => Text(q, out v.typeName),
            nameof(BaseValue.isGeneric) => PlainYaml.Flag(q, out v.isGeneric),
            nameof(BaseValue.value) => Text(q, out v.value),
            _ => false,
        });
    });

    // Into a field declared non-null; a scalar that reads as null fails the read anyway.
    private static bool Text(IParser parser, out string value)
    {
        var ok = PlainYaml.Text(parser, out var text);
        value = text!;
        return ok;
    }
}
