using Engine;

namespace Tonk.Client.Core.Dialogs;

/// <summary>
/// The node above every screen where loaders, native dialogs and toasts live. It stays in front of
/// the screens the client root installs, so a wait or a dialog is never hidden by a pop-up.
/// </summary>
public sealed class DialogLayer : Behaviour
{
    public static DialogLayer? Inst { get => ClientScope.Get<DialogLayer>(); private set => ClientScope.Set(value); }

    protected override void OnCreated()
    {
        Inst = this;
        Node.StretchToParent();
    }

    protected override void OnLateFrame()
    {
        if (Node.SiblingIndex != Node.Parent!.ChildCount - 1) Node.BringToFront();
    }

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

}
