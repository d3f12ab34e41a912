/*
 * Puts a countdown badge on the dashboard's free-chips button, building it on the first call and
 * afterwards finding it by name to change its text; without a dashboard or that button, a call
 * does nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;

namespace Tonk.Client.Economy;

/// <summary>The collect timer's countdown on the dashboard's FREE CHIPS button, as a badge above it.</summary>
public static class FreeChipsBadge
{
    public const string ButtonName = "Btn_freediamonds";

    public static void Show(DashboardUI? dashboard, string text)
    {
        if (dashboard?.Footer.Find(ButtonName) is not { } button) return;
        var badge = button.Find("TimerBadge");
        if (badge is null)
        {
            var back = UiKit.Panel(button, "TimerBadge", new Vector2(96, 30), UiKit.ButtonRed, new Vector2(0, 40));
            // The badge overlaps the button, so it is kept out of pointer handling and presses go
            // to the button.
            back.Node.HitTarget = false;
            back.Node.BlocksPointer = false;
            UiKit.Label(back.Node, "Text", "", 20, Engine.Graphics.Color.White, new Vector2(90, 26), bold: true);
            badge = back.Node;
        }
        badge.Find("Text")!.Get<Text>()!.Content = text;
    }
}
