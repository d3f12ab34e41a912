using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Tonk.Client.Core.Dialogs;

/// <summary>The table's loader: shown before each turn request, hidden by every server message.</summary>
#pragma warning disable IDE1006 // the name is the one every caller uses
public sealed class playPreloader : Behaviour
#pragma warning restore IDE1006
{
    public static playPreloader? Inst { get => ClientScope.Get<playPreloader>(); private set => ClientScope.Set(value); }
    public Node view = null!;

    public bool IsShowing => view.ActiveSelf;

    protected override void OnCreated()
    {
        Inst = this;
        RegisterStep(nameof(DisablePreloader), DisablePreloader);
    }

    protected override void OnFirstFrame()
    {
        view.SetActive(false);
        Node.Scale = Vector2.One;
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }


    public void EnablePreloader(float time)
    {
        view.SetActive(true);
        Schedule(nameof(DisablePreloader), time);
    }

    public void DisablePreloader()
    {
        view.SetActive(false);
        Unschedule(nameof(DisablePreloader));
    }

    public static playPreloader Create(Node parent)
    {
        var host = parent.AddChild("PlayPreloader");
        host.StretchToParent();
        // The host has no picture of its own, so it lets presses through while the view is hidden;
        // while the view shows, its backdrop takes them.
        var view = host.AddChild("View");
        view.StretchToParent();
        // Transparent catcher: the table stays visible but takes no second press while waiting.
        UiKit.Fill(view, "Catcher", new Color(0, 0, 0, 40));
        Spinner.Create(view, new Vector2(0, 0), 80);
        var p = host.Add<playPreloader>();
        p.view = view;
        view.SetActive(false);
        return p;
    }
}
