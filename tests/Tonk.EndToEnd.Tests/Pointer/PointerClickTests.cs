using Engine;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.EndToEnd.Tests.Fixtures;

namespace Tonk.EndToEnd.Tests.Pointer;

/// <summary>Presses delivered as a window would deliver them (pointer down and up at a point), not method calls.</summary>
[Collection(ClientGameCollection.Name)]
public class PointerClickTests
{
    [Fact]
    public async Task A_pointer_click_on_the_guest_button_logs_in()
    {
        await using var server = await LiveServer.StartAsync();
        var profile = Path.Combine(Path.GetTempPath(), "tonk-e2e-pointer-" + Guid.NewGuid().ToString("N"));
        using var client = new HeadlessClient(server, fullClient: true, profileFolder: profile);
        var gs = client.GS;
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Login), "login screen");
        client.RunGameSeconds(2); // let the screen settle

        var guest = FindNode(client.Host.Game.Root, "Guest");
        Assert.NotNull(guest);
        var at = guest!.CanvasPosition;
        var hit = client.Host.Game.Input.HitTest(at);
        Assert.True(hit is not null && IsSelfOrAncestor(guest, hit), $"hit {Describe(hit)} instead of the guest button");

        Assert.Empty(UnreachableButtons(client));

        client.Host.PointerDown(at);
        client.RunGameSeconds(0.2f);
        client.Host.PointerUp(at);
        Assert.True(client.RunUntil(() => gs.currentState == UIState.Dashboard), "a click on the guest button reaches the dashboard");
        client.RunGameSeconds(2);
        Assert.Empty(UnreachableButtons(client));
    }

    /// <summary>Every shown, interactable button whose centre the pointer cannot reach.</summary>
    private static List<string> UnreachableButtons(HeadlessClient client)
    {
        var missed = new List<string>();
        Visit(client.Host.Game.Root, node =>
        {
            if (node.Get<Button>() is not { Interactable: true }) return;
            var hit = client.Host.Game.Input.HitTest(node.CanvasPosition);
            if (hit is null || !IsSelfOrAncestor(node, hit)) missed.Add($"{Describe(node)} (hit {Describe(hit)})");
        });
        return missed;
    }

    private static void Visit(Node node, Action<Node> action)
    {
        // Hidden screens sit at scale 0 or alpha 0; only what the player can see counts.
        if (!node.ActiveInHierarchy || node.Alpha <= 0.01f || node.Scale.X == 0 || node.Scale.Y == 0) return;
        action(node);
        foreach (var child in node.Children) Visit(child, action);
    }

    private static Node? FindNode(Node root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindNode(child, name) is { } found) return found;
        return null;
    }

    private static bool IsSelfOrAncestor(Node ancestor, Node node)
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
