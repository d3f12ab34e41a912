using Engine.Platform;

namespace Tonk.Client.Platform.Device;

/// <summary>
/// The installation's own identifier, sent as "DeviceId" and "SerialNumber". Made at random once
/// and kept in the preferences, so it names this installation and nothing about the machine.
/// </summary>
public static class DeviceIdentity
{
    public const string PrefKey = "DeviceId";

    public static string Get(Preferences prefs)
    {
        var id = prefs.GetString(PrefKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        prefs.SetString(PrefKey, id);
        prefs.Save();
        return id;
    }
}
