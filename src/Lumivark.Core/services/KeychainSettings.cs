namespace Lumivark.Core;

/// <summary>
/// The boot configuration's key-file entries: handing them to <see cref="Keychain"/> at boot, and
/// hiding their values wherever the configuration's text is logged.
/// </summary>
internal static class KeychainSettings
{
    public const string c_passwordKey = "keychainPassword";
    public const string c_saltKey = "keychainSalt";

    /// <summary>Hands the configuration's pair to the key store; a configuration without them leaves the store as it is.</summary>
    public static void ApplyFrom(ApplicationConfig config)
    {
        if (!string.IsNullOrEmpty(config.keychainPassword) || !string.IsNullOrEmpty(config.keychainSalt))
        {
            Keychain.Configure(config.keychainPassword, config.keychainSalt);
        }
    }

    /// <summary>
    /// The configuration's YAML text with the values of both entries replaced by a mask, found as the
    /// YAML reader finds them, whatever the spelling of the key.
    /// </summary>
    public static string? Mask(string? yaml) => ConfigSecrets.Mask(yaml);
}
