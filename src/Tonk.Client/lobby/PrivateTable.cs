/*
 * Runs the three private-table pop-ups from their first frame until they destroy their node. The
 * chooser starts its own closing and opens the create or the join pop-up through the factories on
 * GS. Creating collects the variant in GS's mode fields and the stake as a slider index, then
 * sends the request and closes without waiting for an answer. Joining asks with the typed code and
 * closes only once the request is answered without refusal. Create and join take their opening and
 * closing tweens from PrivateTablePopup.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core;
using Tonk.Client.Core.Dialogs;
using Tonk.Protocol;

namespace Tonk.Client.Lobby;

/// <summary>The chooser: create a private table or join one by its code.</summary>
public sealed class PrivateTable : Behaviour
{
    public static PrivateTable? Inst { get => ClientScope.Get<PrivateTable>(); private set => ClientScope.Set(value); }
    public Node CreateTableUI = null!;
    public Node Popup = null!;
    private bool _closing;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        // The chooser slides in from the right and leaves to the left, while the create and join
        // pop-ups grow in place.
        Popup.LocalPosition = new Vector2(1000, 0);
        Popup.MoveLocalTo(Vector2.Zero, 0.4f).WithEase(Ease.InBack);
        Popup.ScaleTo(1, 0.8f);
        CreateTableUI.Alpha = 0;
        CreateTableUI.FadeTo(1, 0.2f);
    }

    public void OnPrivateTableAction(string type)
    {
        OnCloseScreen();
        GS.Inst?.PlaySFX(0);
        // The next pop-up hangs under the dashboard, not under this node, which is destroyed when
        // the closing shrink ends.
        var parent = DashboardUI.Inst?.Node ?? Node.Parent!;
        var gs = GS.Inst;
        // The factory on GS goes first; without one, or without GS, the template is called
        // directly.
        if (type == "createTable") (gs?.CreatePrivateTableUI ?? CreateTableTemplate.Create)(parent);
        else if (type == "joinTable") (gs?.JoinPrivateTableUI ?? JoinTableTemplate.Create)(parent);
    }

    public void OnCloseScreen()
    {
        // The pop-up stays pressable while it shrinks, so a second call must not start the tweens
        // and the destruction again.
        if (_closing) return;
        _closing = true;
        CreateTableUI.FadeTo(0, 0.4f);
        // The end of this 0.2 s shrink destroys the node, so its length decides how long the
        // closing is seen.
        Popup.ScaleTo(0.001f, 0.2f).WithEase(Ease.InBack).OnDone(CloseScreen);
        Popup.MoveLocalX(-1000, 0.4f).WithEase(Ease.OutBack);
    }

    public void CloseScreen() => Node.Destroy();

    public void ValueUpdateAlpha(float value) => CreateTableUI.Alpha = value;
}

/// <summary>Create a private table: pick the variant and the stake.</summary>
public sealed class CreateTable : PrivateTablePopup
{
    public static CreateTable? Inst { get => ClientScope.Get<CreateTable>(); private set => ClientScope.Set(value); }
    public Slider betSlider = null!;
    public Text betValueTxt = null!;
    /// <summary>The smallest and the largest stake the slider offers, at its two ends.</summary>
    public Text? minTxt, maxTxt;
    /// <summary>
    /// Index equals variant number: 0 classic, 1 no knock, 2 seven cards, as PrivateVariant.Of
    /// reads it.
    /// </summary>
    public Image[] btns = Array.Empty<Image>();
    /// <summary>[0] the chosen look, [1] the others; colours stand in when no pictures are registered.</summary>
    public Sprite?[] btnSprites = new Sprite?[2];
    public Engine.Graphics.Color[] btnColors = { UiKit.ButtonGold, UiKit.Muted };
    public int betIndex;
    public bool isSevenCard;

    /// <summary>
    /// A missing or empty list from the config gives way to the default stakes. Slider positions
    /// are indexes into this list, not amounts.
    /// </summary>
    private IReadOnlyList<int> Slots => GS.Inst!._config.BootAmountSlot is { Count: > 0 } s ? s : Config.DefaultBootAmountSlot;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        OpenPopup();
        var gs = GS.Inst!;
        // The player's chips go into the slider's upper end, so the range can differ between
        // players with the same stake list.
        int max = BootSlotRules.SliderMax(Slots, gs.myProfile.userchips);
        betSlider.Min = 0;
        betSlider.Max = max;
        betSlider.WholeNumbers = true;
        betSlider.SetWithoutNotify(BootSlotRules.InitialIndex(Slots, gs.boot_amount, max));
        // Kept at 0 or above because it indexes the stake list when the request is built.
        betIndex = Math.Max(0, (int)betSlider.Value);
        betValueTxt.Content = GS.FormatNumber(BootSlotRules.SlotAt(Slots, betSlider.Value));
        if (minTxt is not null) minTxt.Content = GS.FormatNumber(BootSlotRules.SlotAt(Slots, 0));
        if (maxTxt is not null) maxTxt.Content = GS.FormatNumber(BootSlotRules.SlotAt(Slots, max));
        // Must agree with the first button, which the template shows as chosen: pressing CREATE
        // without picking a variant sends these modes.
        gs._gameMode = GameMODE.Classic;
        gs._gameCardMode = GameCardMODE.FiveCards;
        // Subscribed last, once the start value and the labels are in place, so the handler serves
        // later changes only.
        betSlider.ValueChanged += _ => OnSliderValueChange();
    }

    public void onTypeSelection(int type)
    {
        var gs = GS.Inst!;
        gs.PlaySFX(0);
        // Type 1, for example, gives no knock with five cards, and the three buttons then get
        // looks 1, 0, 1.
        var (noKnock, seven) = PrivateVariant.Of(type);
        gs._gameMode = noKnock ? GameMODE.NoKnock : GameMODE.Classic;
        gs._gameCardMode = seven ? GameCardMODE.SevenCards : GameCardMODE.FiveCards;
        for (int i = 0; i < btns.Length; i++)
            ShowVariantLook(btns[i], i == Math.Clamp(type, 0, 2) ? 0 : 1);
    }

    /// <summary>Look 0 is the chosen variant's, 1 the others'.</summary>
    public void ShowVariantLook(Image button, int look)
    {
        // Without a picture for this look the button keeps its face and only the colour tells the
        // choice.
        if (btnSprites[look] is { } art) UiKit.SetFaceArt(button, art, UiKit.PressedArt(button.Node, art));
        button.Color = btnColors[look];
    }

    public void OnSliderValueChange()
    {
        betIndex = Math.Max(0, (int)betSlider.Value);
        betValueTxt.Content = GS.FormatNumber(BootSlotRules.SlotAt(Slots, betIndex));
    }

    public void OnPlayOptionsClick()
    {
        var gs = GS.Inst!;
        gs.PlaySFX(0);
        Preloader.Inst?.EnablePreloader(10);
        // Stake and variant are read at the press: the index from the slider's last change, the
        // modes from GS.
        gs.Send(new Tonk.Protocol.Messages.Lobby.MakePrivateRoomRequest
        {
            BootValue = BootSlotRules.SlotAt(Slots, betIndex),
            GameType = PrivateVariant.GameType(gs._gameMode == GameMODE.NoKnock),
            GameCardType = PrivateVariant.GameCardType(gs._gameCardMode == GameCardMODE.SevenCards),
        });
        OnCloseScreen();
    }

}

/// <summary>Join a private table by its code.</summary>
public sealed class JoinTable : PrivateTablePopup
{
    public static JoinTable? Inst { get => ClientScope.Get<JoinTable>(); private set => ClientScope.Set(value); }
    public InputField joinCodeField = null!;

    protected override void OnCreated() => Inst = this;

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    protected override void OnFirstFrame()
    {
        OpenPopup();
        joinCodeField.Content = "";
        joinCodeField.Focus();
    }

    public void onTableJoin()
    {
        var gs = GS.Inst!;
        gs.PlaySFX(0);
        var code = joinCodeField.Content;
        // An empty code is dropped before the loader shows, so nothing is sent and the pop-up
        // stays as it is.
        if (code.Length == 0) return;
        // One request at a time: a press while the last answer is still awaited sends nothing.
        if (_waiting) return;
        Preloader.Inst?.EnablePreloader(10);
        // Sent exactly as typed: the server owns the codes and their trimming.
        var answer = gs.Ask(new Tonk.Protocol.Messages.Lobby.JoinPrivateTableRequest { Code = code }, EventCodes.GameTable, this);
        StartRoutine(CloseWhenSeated(answer));
    }

    /// <summary>
    /// True only while CloseWhenSeated polls for the answer; the ten-second limit there matches the
    /// loader's.
    /// </summary>
    private bool _waiting;

    // A wrong code leaves the pop-up open with the field ready for another try; the refusal's alert says why.
    private System.Collections.IEnumerator CloseWhenSeated(Task<Core.Answer> answer)
    {
        _waiting = true;
        // No answer within the loader's limit: the player may try again.
        for (float waited = 0; !answer.IsCompleted && waited < 10; waited += Game.Clock.UnscaledDeltaTime) yield return null;
        _waiting = false;
        // Timed out: this routine ends, so an answer that comes later no longer closes the pop-up.
        if (!answer.IsCompleted) yield break;
        // The task has completed by now, so reading Result does not block the frame.
        if (answer.Result.Outcome == Core.AnswerOutcome.Answered) OnCloseScreen();
        else if (answer.Result.IsRefused)
        {
            joinCodeField.Focus();
            // Dismissing the refusal's alert takes the focus with it: give it back once the alert is gone.
            while (Node.Parent?.FindInChildren<AlertUI>() is not null) yield return null;
            joinCodeField.Focus();
        }
    }

}

/// <summary>The create and join pop-ups open and close alike: fade the backdrop, grow or shrink the box.</summary>
public abstract class PrivateTablePopup : Behaviour
{
    public Node CreateTableUI = null!;
    public Node Popup = null!;
    private bool _closing;

    protected void OpenPopup()
    {
        Popup.ScaleTo(1, 0.4f).WithEase(Ease.OutBack);
        CreateTableUI.Alpha = 0;
        CreateTableUI.FadeTo(1, 0.2f);
    }

    public void OnCloseScreen()
    {
        if (_closing) return;
        _closing = true;
        CreateTableUI.FadeTo(0, 0.4f);
        // Destruction hangs on the shrink, not on the longer fade.
        Popup.ScaleTo(0, 0.2f).WithEase(Ease.InBack).OnDone(onDestroy);
    }

    public void onDestroy() => Node.Destroy();
    public void OnAlphaUpdate(float value) => CreateTableUI.Alpha = value;
    public void onAnimCompleted() { }
}
