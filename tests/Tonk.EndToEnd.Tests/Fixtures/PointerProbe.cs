using Engine;
using Engine.UI;

namespace Tonk.EndToEnd.Tests.Fixtures;

/// <summary>Pointer checks as a window would see them: is a control's centre reachable, and a held press at it.</summary>
internal static class PointerProbe
{
    /// <summary>A press held for a few frames at the node's centre, after checking the pointer would land on it.</summary>
    public static void Press(HeadlessClient client, Node node)
    {
        var at = node.CanvasPosition;
        var hit = client.Host.Game.Input.HitTest(at);
        Assert.True(hit is not null && IsSelfOrAncestor(node, hit), $"hit {Describe(hit)} instead of {Describe(node)}");
        client.Host.PointerDown(at);
        client.RunGameSeconds(0.2f);
        client.Host.PointerUp(at);
        client.RunGameSeconds(0.1f);
    }

    public static void AssertReachable(HeadlessClient client, Node? under = null)
    {
        var missed = UnreachableButtons(client, under);
        Assert.True(missed.Count == 0, "unreachable: " + string.Join("; ", missed));
    }

    /// <summary>Every shown, interactable button (under <paramref name="under"/>, default everything) whose centre the pointer cannot reach.</summary>
    public static List<string> UnreachableButtons(HeadlessClient client, Node? under = null)
    {
        var missed = new List<string>();
        Visit(under ?? client.Host.Game.Root, node =>
        {
            if (node.Get<Button>() is not { Interactable: true }) return;
            if (ClippedAway(node)) return; // scrolled out of its list: not on screen
            if (InFlight(node)) return; // a card flying in a deal or a throw stacks on the others on its way
            var hit = client.Host.Game.Input.HitTest(node.CanvasPosition);
            if (hit is null || !IsSelfOrAncestor(node, hit)) missed.Add($"{Describe(node)} (hit {Describe(hit)})");
        });
        return missed;
    }

    private static bool InFlight(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n.Name == "TempCards") return true;
        return false;
    }

    public static Node FindShown(Node root, string name)
    {
        Node? found = null;
        Visit(root, n => { if (found is null && n.Name == name) found = n; });
        return found ?? throw new InvalidOperationException("no shown node named " + name);
    }

    public static Node FindNode(Node root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException("no active node named " + name);

    public static Node? FindOrNull(Node root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindOrNull(child, name) is { } found) return found;
        return null;
    }

    public static bool IsSelfOrAncestor(Node ancestor, Node? node)
    {
        for (var n = node; n is not null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    public static string Describe(Node? node)
    {
        if (node is null) return "nothing";
        var parts = new List<string>();
        for (var n = node; n is not null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join("/", parts);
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
}
