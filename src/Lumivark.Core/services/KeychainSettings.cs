namespace Lumivark.Core;

/// <summary>
/// The boot configuration's key-file entries: the key store takes them from the configuration
/// loaded last, and their values are hidden wherever the configuration's text is logged.
/// </summary>
internal static class KeychainSettings
{
    public const string c_passwordKey = ConfigSecrets.c_passwordKey;
    public const string c_saltKey = ConfigSecrets.c_saltKey;

    /// <summary>
    /// The pair of a configuration loaded since <paramref name="seen"/>, which becomes it; false when
    /// there is none or it carries neither entry (a configuration without them leaves the store as it is).
    /// </summary>
    public static bool TakeLoaded(ref ApplicationConfig? seen, out string? password, out string? salt)
    {
        var config = LoadedApplicationConfig.Latest;
        password = null;
        salt = null;
        if (config == null || ReferenceEquals(config, seen))
        {
            return false;
        }
        seen = config;
        if (string.IsNullOrEmpty(config.keychainPassword) && string.IsNullOrEmpty(config.keychainSalt))
        {
            return false;
        }
        password = config.keychainPassword;
        salt = config.keychainSalt;
        return true;
    }

    /// <summary>The configuration loaded last in this run, the one <see cref="TakeLoaded"/> compares against.</summary>
    public static ApplicationConfig? Loaded => LoadedApplicationConfig.Latest;

    /// <summary>
    /// The configuration's YAML text with the values of both entries replaced by a mask, found as the
    /// YAML reader finds them, whatever the spelling of the key.
    /// </summary>
    public static string? Mask(string? yaml) => ConfigSecrets.Mask(yaml);
}
