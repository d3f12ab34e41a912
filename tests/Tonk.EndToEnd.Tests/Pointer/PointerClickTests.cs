using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Client.Lobby;
using Tonk.Client.Platform.SignIn;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Pointer;

/// <summary>Presses delivered as a window would deliver them (pointer down and up at a point), not method calls.</summary>
[Collection(ClientGameCollection.Name)]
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

        foreach (var provider in new[] { "Facebook", "Google", "Apple" })
        {
            Press(client, FindNode(root, provider));
            client.RunGameSeconds(1);
            var sheet = root.FindInChildren<SignInSheet>();
            Assert.True(sheet is not null, provider + " opens its sheet");
            AssertReachable(client, sheet!.Node);
            Press(client, sheet.Node.Find("Box/SignIn")!);
            client.RunGameSeconds(0.5f);
            Assert.NotEqual("", sheet.ErrorText.Content); // empty fields: the sheet says what is missing
            Press(client, sheet.Node.Find("Box/Cancel")!);
            client.RunGameSeconds(0.5f);
            Assert.True(sheet.IsDestroyed, provider + " sheet closes on cancel");
        }
        Assert.Equal(UIState.Login, gs.currentState);

        Press(client, FindNode(root, "Guest"));
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard), "guest login");
        Assert.True(client.RunUntil(() => gs._tableList.Count > 1, Limit), "the table types arrive");
        client.RunGameSeconds(2);
        var dashboard = DashboardUI.Inst!;

        // The public table list, and the alert a locked row brings up.
        Press(client, dashboard.Node.Find("Body/ClassicTables")!);
        client.RunGameSeconds(1.5f);
        Assert.True(dashboard.IsTableListOpen);
        AssertReachable(client, dashboard.playTableObj);
        var locked = dashboard.playTable.Rows.First(r => r.lockObj.ActiveSelf);
        Press(client, locked.lockObj);
        client.RunGameSeconds(1.5f);
        var alert = dashboard.Node.FindInChildren<AlertUI>();
        Assert.True(alert is not null, "a locked row without a video explains itself");
        AssertReachable(client, alert!.Node);
        Press(client, alert.ButtonObjs[2]);
        client.RunGameSeconds(1);
        Assert.True(alert.IsDestroyed);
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
        Assert.Null(CreateTable.Inst);

        Press(client, dashboard.Node.Find("Body/Private/Play")!);
        client.RunGameSeconds(1.5f);
        Press(client, PrivateTable.Inst!.Popup.Find("Join")!);
        client.RunGameSeconds(1.5f);
        var join = JoinTable.Inst!;
        AssertReachable(client, join.Node);
        client.Host.TypeText("nosuch1");
        Press(client, join.Popup.Find("Join")!);
        Assert.True(client.RunUntil(() => dashboard.Node.FindInChildren<AlertUI>() is { IsClosing: false }, Limit),
            "a wrong code comes back as the server's refusal");
        var refusal = dashboard.Node.FindInChildren<AlertUI>()!;
        client.RunGameSeconds(1);
        Press(client, refusal.ButtonObjs[2]);
        client.RunGameSeconds(1);

        // Settings, then out to the login screen by pointer alone.
        Press(client, dashboard.Node.Find("Header/Setting")!);
        client.RunGameSeconds(1);
        var settings = dashboard.Node.FindInChildren<SettingsStandIn>()!;
        AssertReachable(client, settings.Node);
        Press(client, settings.Popup.Find("Logout")!);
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
        Assert.False(IsSelfOrAncestor(guest, client.Host.Game.Input.HitTest(guest.CanvasPosition)));
        Preloader.Inst.DisablePreloader();
        client.RunGameSeconds(0.2f);
        Assert.True(IsSelfOrAncestor(guest, client.Host.Game.Input.HitTest(guest.CanvasPosition)));
    }

    private static string NewProfile() => Path.Combine(Path.GetTempPath(), "tonk-e2e-pointer-" + Guid.NewGuid().ToString("N"));

    /// <summary>A press held for a few frames at the node's centre, after checking the pointer would land on it.</summary>
    private static void Press(HeadlessClient client, Node node)
    {
        var at = node.CanvasPosition;
        var hit = client.Host.Game.Input.HitTest(at);
        Assert.True(hit is not null && IsSelfOrAncestor(node, hit), $"hit {Describe(hit)} instead of {Describe(node)}");
        client.Host.PointerDown(at);
        client.RunGameSeconds(0.2f);
        client.Host.PointerUp(at);
        client.RunGameSeconds(0.1f);
    }

    private static void AssertReachable(HeadlessClient client, Node? under = null)
    {
        var missed = UnreachableButtons(client, under);
        Assert.True(missed.Count == 0, "unreachable: " + string.Join("; ", missed));
    }

    /// <summary>Every shown, interactable button (under <paramref name="under"/>, default everything) whose centre the pointer cannot reach.</summary>
    private static List<string> UnreachableButtons(HeadlessClient client, Node? under = null)
    {
        var missed = new List<string>();
        Visit(under ?? client.Host.Game.Root, node =>
        {
            if (node.Get<Button>() is not { Interactable: true }) return;
            if (ClippedAway(node)) return; // scrolled out of its list: not on screen
            var hit = client.Host.Game.Input.HitTest(node.CanvasPosition);
            if (hit is null || !IsSelfOrAncestor(node, hit)) missed.Add($"{Describe(node)} (hit {Describe(hit)})");
        });
        return missed;
    }

    private static bool ClippedAway(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n.ClipsChildren && !n.ContainsCanvasPoint(node.CanvasPosition)) return true;
        return false;
    }

    private static void Visit(Node node, Action<Node> action)
    {
        // Hidden screens sit at (nearly) scale 0 or alpha 0; only what the player can see counts.
        if (!node.ActiveInHierarchy || node.Alpha <= 0.01f || MathF.Abs(node.Scale.X) < 0.01f || MathF.Abs(node.Scale.Y) < 0.01f) return;
        action(node);
        foreach (var child in node.Children) Visit(child, action);
    }

    private static Node FindNode(Node root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException("no shown node named " + name);

    private static Node? FindOrNull(Node root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindOrNull(child, name) is { } found) return found;
        return null;
    }

    private static bool IsSelfOrAncestor(Node ancestor, Node? node)
    {
        for (var n = node; n is not null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    private static string Describe(Node? node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return node is null ? "nothing" : string.Join("/", parts);
    }
}
