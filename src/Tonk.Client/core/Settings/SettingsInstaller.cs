namespace Tonk.Client.Core.Settings;

/// <summary>Gives GS the settings screen's template and the settings screen its help button.</summary>
public sealed class SettingsInstaller : IClientInstaller
{
    public int Order => ClientSlots.Late;

    public void Install(ClientContext context)
    {
        context.GS.settingTemplate = SettingUITemplate.Create;
        if (!SettingUITemplate.Extras.Exists(e => e.Label == HelpLabel))
            SettingUITemplate.Extras.Insert(0, (HelpLabel, parent => HelpUITemplate.Create(parent)));
    }

    public const string HelpLabel = "HOW TO PLAY";
}
