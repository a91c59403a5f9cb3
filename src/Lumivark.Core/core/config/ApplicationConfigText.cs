using Lumivark.Engine.Objects;
using YamlDotNet.Core;

namespace Lumivark.Core;

/// <summary>
/// The boot configuration read through <see cref="PlainYaml"/>, so that a boot in which nothing else
/// needs the general YAML reader does not pay for starting it. False leaves the text to the general reader.
/// </summary>
internal static class ApplicationConfigText
{
    public static bool TryRead(string? text, out ApplicationConfig? config)
    {
        var c = new ApplicationConfig();
        var ok = PlainYaml.TryReadDocument(text, (p, key) =>
        {
            switch (key)
            {
                case nameof(ApplicationConfig.appMode):
                    var moded = PlainYaml.Name<AppMode>(p, out var mode);
                    c.appMode = mode;
                    return moded;
                case nameof(ApplicationConfig.useConfigSchemeName):
                    var named = PlainYaml.Text(p, out var scheme);
                    c.useConfigSchemeName = scheme;
                    return named;
                case nameof(ApplicationConfig.useAssetsBundle):
                    return Flag(p, ref c.useAssetsBundle);
                case nameof(ApplicationConfig.m_quickLunch):
                    return Flag(p, ref c.m_quickLunch);
                case nameof(ApplicationConfig.recordInput):
                    return Flag(p, ref c.recordInput);
                case nameof(ApplicationConfig.isOpenLog):
                    return Flag(p, ref c.isOpenLog);
                case nameof(ApplicationConfig.isSaveLogFileInAppDirectory):
                    return Flag(p, ref c.isSaveLogFileInAppDirectory);
                case nameof(ApplicationConfig.allAppModuleSetting):
                    var settings = new Dictionary<string, ClassValue>();
                    c.allAppModuleSetting = settings;
                    return PlainYaml.Mapping(p, (q, module) => Class(q, out var value) && settings.TryAdd(module, value!));
                case nameof(ApplicationConfig.buildTime):
                    var stamped = PlainYaml.Number(p, 18, out var stamp);
                    c.buildTime = stamp;
                    return stamped;
                case nameof(ApplicationConfig.keychainPassword):
                    var passed = PlainYaml.Text(p, out var password);
                    c.keychainPassword = password;
                    return passed;
                case nameof(ApplicationConfig.keychainSalt):
                    var salted = PlainYaml.Text(p, out var salt);
                    c.keychainSalt = salt;
                    return salted;
                default:
                    // Any other key, even one the general reader would ignore, is left to it.
                    return false;
            }
        });
        config = ok ? c : null;
        return ok;
    }

    private static bool Flag(IParser parser, ref bool field)
    {
        if (!PlainYaml.Flag(parser, out var value))
        {
            return false;
        }
        field = value;
        return true;
    }

    private static bool Class(IParser parser, out ClassValue? value)
    {
        var c = new ClassValue();
        value = c;
        return PlainYaml.Mapping(parser, (p, key) =>
        {
            switch (key)
            {
                case nameof(ClassValue.ScriptName):
                    var named = PlainYaml.Text(p, out var name);
                    c.ScriptName = name!;
                    return named;
                case nameof(ClassValue.fieldValues):
                    c.fieldValues = new List<BaseValue>();
                    return Values(p, c.fieldValues);
                case nameof(ClassValue.propertyValues):
                    c.propertyValues = new List<BaseValue>();
                    return Values(p, c.propertyValues);
                default:
                    return false;
            }
        });
    }

    private static bool Values(IParser parser, List<BaseValue> into) => PlainYaml.Sequence(parser, p =>
    {
        var v = new BaseValue();
        into.Add(v);
        return PlainYaml.Mapping(p, (q, key) =>
        {
            switch (key)
            {
                case nameof(BaseValue.name):
                    var named = PlainYaml.Text(q, out var name);
                    v.name = name!;
                    return named;
                case nameof(BaseValue.typeName):
                    var typed = PlainYaml.Text(q, out var type);
                    v.typeName = type!;
                    return typed;
                case nameof(BaseValue.isGeneric):
                    var flagged = PlainYaml.Flag(q, out var generic);
                    v.isGeneric = generic;
                    return flagged;
                case nameof(BaseValue.value):
                    var valued = PlainYaml.Text(q, out var text);
                    v.value = text!;
                    return valued;
                default:
                    return false;
            }
        });
    });
}
