using System.Text.Json.Nodes;
using Engine;

namespace Tonk.Client.Seats.Result;

/// <summary>The round result screen.</summary>
public sealed partial class WinUI : Behaviour
{
    public static WinUI? Inst { get; private set; }

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void SetDetail(JsonNode data) { }

    public static WinUI Create(Node parent)
    {
        var n = parent.AddChild("WinUI");
        n.StretchToParent();
        return n.Add<WinUI>();
    }
}
