/*
 * Drives the login screen, the lobby pop-ups and the loader with pointer presses, to show that
 * what a player sees can really be hit. A test starts its own server and client, waits for a
 * screen, lets it settle for some game time, probes it with AssertReachable and then presses nodes
 * found by name or path. Order matters in the long test: a pop-up has to be closed before the
 * controls behind it are pressed. The pop-ups expose themselves through static Inst properties,
 * which are expected to be null again after closing.
 */
using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.SignIn;
using Tonk.EndToEnd.Tests.Fixtures;
using static Tonk.EndToEnd.Tests.Fixtures.PointerProbe;

namespace Tonk.EndToEnd.Tests.Pointer;

/// <summary>Presses delivered as a window would deliver them (pointer down and up at a point), not method calls.</summary>
public class PointerClickTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_pointer_click_on_the_guest_button_logs_in()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = new HeadlessClient(server, fullClient: true, profileFolder: NewProfile());
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "login screen");
        // Presses go to a position on the canvas, so nodes that are still moving could be missed.
        // The same kind of pause follows the screen changes in these tests.
        client.RunGameSeconds(2); // let the screen settle

        AssertReachable(client);
        Press(client, FindNode(client.Host.Game.Root, "Guest"));
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard), "a click on the guest button reaches the dashboard");
        client.RunGameSeconds(2);
        AssertReachable(client);
    }

    [Fact]
    public async Task Sign_in_sheets_and_every_lobby_pop_up_take_pointer_presses()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = new HeadlessClient(server, fullClient: true, profileFolder: NewProfile());
        var gs = client.GS;
        var root = client.Host.Game.Root;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "login screen");
        client.RunGameSeconds(2);

        // The three providers run one after another on the same login screen, so a sheet must be
        // gone before the next button can be pressed.
        foreach (var provider in new[] { "Facebook", "Google", "Apple" })
        {
            Press(client, FindNode(root, provider));
            client.RunGameSeconds(1);
            var sheet = root.FindInChildren<SignInSheet>();
            Assert.True(sheet is not null, provider + " opens its sheet");
            // Limits the probe to the sheet's own nodes; the login buttons behind it are not meant
            // to be hit now.
            AssertReachable(client, sheet!.Node);
            Press(client, sheet.Node.Find("Box/SignIn")!);
            client.RunGameSeconds(0.5f);
            Assert.NotEqual("", sheet.ErrorText.Content); // empty fields: the sheet says what is missing
            Press(client, sheet.Node.Find("Box/Cancel")!);
            client.RunGameSeconds(0.5f);
            // The reference is kept from before the press, so this checks that very sheet and not
            // merely that a search finds none.
            Assert.True(sheet.IsDestroyed, provider + " sheet closes on cancel");
        }
        // Three refused and cancelled sign-ins must leave the client where it was, ready for the
        // guest button.
        Assert.Equal(UIState.Login, gs.currentState);

        Press(client, FindNode(root, "Guest"));
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard), "guest login");
        // More than one table type is awaited because the list opened below needs a locked row
        // among its rows.
        Assert.True(client.RunUntil(() => gs._tableList.Count > 1, Limit), "the table types arrive");
        client.RunGameSeconds(2);
        var dashboard = DashboardUI.Inst!;

        // The public table list, and the alert a locked row brings up.
        Press(client, dashboard.Node.Find("Body/ClassicTables")!);
        client.RunGameSeconds(1.5f);
        Assert.True(dashboard.IsTableListOpen);
        AssertReachable(client, dashboard.playTableObj);
        // First throws if no row shows its lock, so the test depends on a new guest having at
        // least one table type still locked.
        var locked = dashboard.playTable.Rows.First(r => r.lockObj.ActiveSelf);
        Press(client, locked.lockObj);
        client.RunGameSeconds(1.5f);
        var alert = dashboard.Node.FindInChildren<AlertUI>();
        Assert.True(alert is not null, "a locked row without a video explains itself");
        AssertReachable(client, alert!.Node);
        // The alert's third button, at index 2, is the one that closes it here; the refusal
        // further down is closed the same way.
        Press(client, alert.ButtonObjs[2]);
        client.RunGameSeconds(1);
        Assert.True(alert.IsDestroyed);
        // Back can be pressed only now that the alert no longer lies over the list.
        Press(client, dashboard.playTableHeader.Find("Back")!);
        client.RunGameSeconds(1.5f);
        Assert.False(dashboard.IsTableListOpen);

        // Private tables: the chooser, the create screen, the join screen.
        Press(client, dashboard.Node.Find("Body/Private/Play")!);
        client.RunGameSeconds(1.5f);
        var chooser = PrivateTable.Inst!;
        AssertReachable(client, chooser.Node);
        Press(client, chooser.Popup.Find("Create")!);
        client.RunGameSeconds(1.5f);
        var create = CreateTable.Inst!;
        AssertReachable(client, create.Node);
        Press(client, create.Popup.Find("Close")!);
        client.RunGameSeconds(1);
        // Inst going back to null is how the closed pop-up is recognised; the join screen is
        // checked alike at the end.
        Assert.Null(CreateTable.Inst);

        Press(client, dashboard.Node.Find("Body/Private/Play")!);
        client.RunGameSeconds(1.5f);
        // Inst is read again because the chooser variable belongs to the earlier opening.
        Press(client, PrivateTable.Inst!.Popup.Find("Join")!);
        client.RunGameSeconds(1.5f);
        var join = JoinTable.Inst!;
        AssertReachable(client, join.Node);
        // No press on the code field comes first, so the text arrives only if the screen gives
        // that field the focus when it opens.
        client.Host.TypeText("nosuch1");
        Press(client, join.Popup.Find("Join")!);
        // The pattern rejects both a missing alert and one already on its way out, so only a newly
        // shown alert ends the wait.
        Assert.True(client.RunUntil(() => dashboard.Node.FindInChildren<AlertUI>() is { IsClosing: false }, Limit),
            "a wrong code comes back as the server's refusal");
        var refusal = dashboard.Node.FindInChildren<AlertUI>()!;
        client.RunGameSeconds(1);
        Press(client, refusal.ButtonObjs[2]);
        client.RunGameSeconds(1);
        // The pop-up stays for another try, its field ready; its close button leaves it.
        Assert.Same(join, JoinTable.Inst);
        // The focus must have come back after the alert closed, or the player would have to press
        // the field before typing again.
        Assert.True(join.joinCodeField.IsFocused);
        Press(client, join.Popup.Find("Close")!);
        client.RunGameSeconds(1);
        Assert.Null(JoinTable.Inst);

        // Settings, then out to the login screen by pointer alone.
        Press(client, dashboard.Node.Find("Header/Setting")!);
        client.RunGameSeconds(1);
        var settings = dashboard.Node.FindInChildren<Tonk.Client.Core.Settings.SettingUI>()!;
        AssertReachable(client, settings.Node);
        Press(client, settings.popup.Find("Logout")!);
        // Logging out is waited for by state and not by game time, as it may need an answer from
        // the server.
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "log out returns to the login screen");
        client.RunGameSeconds(1);
        AssertReachable(client);
    }

    [Fact]
    public async Task The_loader_takes_presses_while_it_shows()
    {
        await using var server = await LiveServer.StartAsync();
        using var client = new HeadlessClient(server, fullClient: true, profileFolder: NewProfile());
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "login screen");
        client.RunGameSeconds(2);
        var guest = FindNode(client.Host.Game.Root, "Guest");

        Preloader.Inst!.EnablePreloader(10);
        client.RunGameSeconds(0.2f);
        // Hit-tests the guest button's own position: while the loader shows, the node found there
        // must not count as the button.
        Assert.False(IsSelfOrAncestor(guest, client.Host.Game.Input.HitTest(guest.CanvasPosition)));
        Preloader.Inst.DisablePreloader();
        client.RunGameSeconds(0.2f);
        // The same point must lead to the button again, which shows that the loader alone was in
        // the way.
        Assert.True(IsSelfOrAncestor(guest, client.Host.Game.Input.HitTest(guest.CanvasPosition)));
    }

    /// <summary>
    /// Returns a new path on each call, so a client starts without a stored login and shows the
    /// login screen.
    /// </summary>
    private static string NewProfile() => Path.Combine(Path.GetTempPath(), "tonk-e2e-pointer-" + Guid.NewGuid().ToString("N"));
}
