/*
 * Builds the settings screen's node tree and fills the fields of the SettingUI it adds. Most
 * buttons pass a string key to SettingUI.OnSettingBtnClick, which plays the sound and acts on it;
 * the extra buttons and account deletion take their own routes. SettingUI writes the version,
 * price and switch states in its first frame, so the fields must be filled by then.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Core.Settings;

public static class SettingUITemplate
{
    /// <summary>Extra buttons other screens add (help, our games, rate us): label and what a press opens under the screen.</summary>
    public static List<(string Label, Action<Node> Open)> Extras => ClientScope.Local<ExtraButtons>().Items;

    /// <summary>
    /// Gives the list a type of its own to be stored under in ClientScope.
    /// </summary>
    private sealed class ExtraButtons
    {
        public readonly List<(string Label, Action<Node> Open)> Items = new();
    }

    public static SettingUI Create(Node parent)
    {
        var root = parent.AddChild("SettingUI");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 170));
        var s = root.Add<SettingUI>();
        // The component's own node, so the fades in OpenScreen cover the dimmed background and the
        // popup together.
        s.settingUI = root;
        var popup = UiKit.Board(root, "Popup", new Vector2(940, 620), "SETTINGS");
        s.popup = popup;
        UiKit.Button(popup, "Close", "X", new Vector2(64, 64), UiKit.ButtonRed, new Vector2(450, 290), () => s.OnSettingBtnClick("close"), 30);
        var assets = root.Game.Assets;
        // The order matters: ShowSwitches picks index 0 for off and 1 for on.
        s.onOff = new[] { assets.GetSprite("UI/toggle_off"), assets.GetSprite("UI/toggle_on") };

        s.SoundOnOff = Switch(popup, "Sound", "SOUND", new Vector2(-220, 200), () => s.OnSettingBtnClick("sound"));
        s.VibrateOnOff = Switch(popup, "Vibrate", "VIBRATION", new Vector2(220, 200), () => s.OnSettingBtnClick("vibrate"));

        var size = new Vector2(270, 62);
        Button(popup, "Privacy", "PRIVACY POLICY", new Vector2(-290, 110), size, UiKit.ButtonBlue, () => s.OnSettingBtnClick("privacy"));
        Button(popup, "Rules", "GAME RULES", new Vector2(0, 110), size, UiKit.ButtonBlue, () => s.OnSettingBtnClick("rules"));
        Button(popup, "MoreGame", "MORE GAMES", new Vector2(290, 110), size, UiKit.ButtonBlue, () => s.OnSettingBtnClick("moregame"));
        // The row has room for three, at x -290, 0 and 290; later entries are not shown. The list
        // is read once here, so an entry added afterwards appears only on the next screen created.
        for (int i = 0; i < Math.Min(3, Extras.Count); i++)
        {
            var (label, open) = Extras[i];
            Button(popup, "Extra" + i, label, new Vector2(-290 + 290 * i, 30), size, UiKit.ButtonGreen, () =>
            {
                // This press bypasses OnSettingBtnClick, so it plays the click sound itself.
                GS.Inst?.PlaySFX(0);
                // Opening under root raises its child count above the one SettingUI noted in its
                // first frame, which makes the back key leave the settings open while that screen
                // is up.
                open(root);
            });
        }

        // Spans -425 to 135, lining up with the left edge of the column above and leaving 20
        // before RESTORE at 155.
        var remove = Button(popup, "RemoveAds", "REMOVE ADS", new Vector2(-145, -50), new Vector2(560, 62), UiKit.ButtonGold, () => s.OnSettingBtnClick("removeads"));
        // Relies on the button having a child named "Label" with a Text; without it this line
        // throws.
        s.removePriceTxt = remove.Node.Find("Label")!.Get<Text>()!;
        Button(popup, "RestoreAds", "RESTORE", new Vector2(290, -50), size, UiKit.ButtonGold, () => s.OnSettingBtnClick("restoreads"));

        var logout = Button(popup, "Logout", "LOG OUT", new Vector2(-150, -140), new Vector2(280, 62), UiKit.ButtonRed, () => s.OnSettingBtnClick("logout"));
        // Goes through OnDeletePressed rather than the "delete" key, which would act on the first
        // press; this way a second press within three seconds is needed.
        var delete = Button(popup, "Delete", "DELETE ACCOUNT", new Vector2(150, -140), new Vector2(280, 62), UiKit.ButtonRed, s.OnDeletePressed);
        s.deleteLabel = delete.Node.Find("Label")!.Get<Text>()!;
        // Log out and delete must stay the first two rows, because SettingUI hides rows 0 and 1 by
        // index at the table.
        s.rows.Add(logout.Node);
        s.rows.Add(delete.Node);

        s.versionNumber = UiKit.Label(popup, "Version", "", 22, UiKit.Cream.WithAlpha(0.8f), new Vector2(400, 30), new Vector2(0, -240));
        popup.Scale = Vector2.One;
        return s;
    }

    private static Button Button(Node parent, string name, string label, Vector2 pos, Vector2 size, Color color, Action click) =>
        UiKit.Button(parent, name, label, size, color, pos, click, 24);

    private static Image Switch(Node parent, string name, string label, Vector2 pos, Action flip)
    {
        var row = UiKit.Panel(parent, name, new Vector2(380, 70), UiKit.WoodDark, pos);
        row.Node.HitTarget = false;
        UiKit.Label(row.Node, "Label", label, 28, UiKit.Cream, new Vector2(220, 50), new Vector2(-60, 0), bold: true, align: AlignX.Left);
        // The "on" picture is only a starting image; ShowSwitches replaces it with the real state
        // in the first frame.
        var knob = UiKit.Panel(row.Node, "Switch", new Vector2(110, 56), Color.White, new Vector2(120, 0), "UI/toggle_on");
        knob.PreserveAspect = true;
        // The click is attached to the knob, not to the row or its label.
        knob.Node.Add<Engine.UI.Button>().Clicked += flip;
        return knob;
    }
}
