using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tonk.Client.Core.Dialogs;

/// <summary>The in-game alert: a title, a message and either one close button or "exit" and "continue".</summary>
public sealed class AlertUI : Behaviour
{
    public Node _rect = null!;
    public Node _blurBG = null!;
    public Text Title = null!;
    public Text Msg = null!;
    /// <summary>[0] "exit", [1] "continue", [2] the single close button; all hidden until the caller shows some.</summary>
    public Node[] ButtonObjs = Array.Empty<Node>();

    public bool IsClosing { get; private set; }

    protected override void OnFirstFrame()
    {
        Delay(0.2f, () =>
        {
            _blurBG.FadeTo(0.7f, 0.6f).WithEase(Ease.OutExpo);
            _rect.ScaleTo(1f, 0.6f).WithEase(Ease.OutExpo);
        });
    }

    public void OnAlertBtnClick(string str)
    {
        if (IsClosing) return;
        GS.Inst?.PlaySFX(0);
        switch (str)
        {
            case "exit":
                Preloader.Inst?.EnablePreloader(10);
                GS.Inst?.SocketHandler_OnSocketEmit("LT", new JsonObject());
                break;
            case "continue":
                // Nothing is left to continue to once the alert is gone, so the wait ends with it.
                Preloader.Inst?.DisablePreloader();
                break;
        }
        Close();
    }

    public void Close()
    {
        if (IsClosing) return;
        IsClosing = true;
        // The backdrop fades with the shrinking box rather than vanishing at the end.
        _blurBG.FadeTo(0f, 0.3f).WithEase(Ease.InExpo);
        _rect.ScaleTo(0f, 0.3f).WithEase(Ease.InExpo).OnDone(() => Node.Destroy());
    }

    /// <summary>The usual call: an alert with its single close button under a parent.</summary>
    public static AlertUI Show(Node parent, string title, string msg)
    {
        var a = (GS.Inst?.alertTemplate is { } t ? t(parent) as AlertUI : null) ?? AlertUITemplate.Create(parent);
        a.Title.Content = title;
        a.Msg.Content = msg;
        a.ButtonObjs[2].SetActive(true);
        return a;
    }

    /// <summary>An alert offering "exit" and "continue".</summary>
    public static AlertUI ShowChoice(Node parent, string title, string msg)
    {
        var a = Show(parent, title, msg);
        a.ButtonObjs[2].SetActive(false);
        a.ButtonObjs[0].SetActive(true);
        a.ButtonObjs[1].SetActive(true);
        return a;
    }

    internal static Vector2 BoxSize => new(720, 400);
}
