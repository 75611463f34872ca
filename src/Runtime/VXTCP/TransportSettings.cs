using Engine;

namespace VXTCP;

/// <summary>The transport secrets read from the engine's settings, which the client falls back on when none were installed.</summary>
public static class TransportSettings
{
    extension(TransportSecrets)
    {
        /// <summary>Reads and checks the secrets from the settings; throws naming the first missing or malformed setting.</summary>
        public static TransportSecrets FromSettings(Settings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            return TransportSecrets.FromLookup(key => settings.TryGet(key, out string value) ? value : null);
        }
    }

    // Frames built before any secrets were installed read those of the running engine's settings, once.
    internal static void UseWorldSettings() =>
        TransportSecrets.Fallback ??= () => World.HasCurrent ? TransportSecrets.FromSettings(World.Current.App.Settings) : null;
}
