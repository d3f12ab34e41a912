/*
 * Covers the screen with a dim layer and a spinner while GS reports the socket as disconnected.
 * OnFrame polls that flag, so no caller has to show or hide the overlay.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Tonk.Client.Core.Dialogs;

/// <summary>Covers the screen while the connection is lost.</summary>
public sealed class NetworkPreLoader : Behaviour
{
    protected override void OnFrame()
    {
        // Without a GS the pattern fails, so the overlay stays hidden.
        bool lost = GS.Inst is { isSocketDisconnect: true };
        Node.Scale = lost ? Vector2.One : Vector2.Zero;
    }

    public static NetworkPreLoader Create(Node parent)
    {
        var n = parent.AddChild("NetworkPreLoader");
        n.StretchToParent();
        UiKit.Fill(n, "Dim", new Color(0, 0, 0, 170));
        var box = UiKit.Board(n, "Box", new Vector2(560, 220));
        Spinner.Create(box, new Vector2(0, 30), 70);
        UiKit.Label(box, "Text", "Reconnecting…", 30, UiKit.Cream, new Vector2(500, 50), new Vector2(0, -55), bold: true);
        // Hidden until the first OnFrame decides.
        n.Scale = Vector2.Zero;
        return n.Add<NetworkPreLoader>();
    }
}
