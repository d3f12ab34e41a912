/*
 * Asks the player a yes-or-no consent question and hands the result to one callback. Create builds
 * the dimmed backdrop and board, stores the callback, and points both buttons at Answer with true
 * or false. Answer accepts the first press only, starts the fade-out that destroys the node, and
 * reports the choice.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Tonk.Client.Core.Dialogs;

namespace Tonk.Client.Platform.Ads;

/// <summary>The consent form: asks once whether ads may be chosen by the player's interests.</summary>
public sealed class ConsentDialog : Behaviour
{
    public const string Message =
        "We show ads to keep Tonk free. With your consent, our ad partners may use an identifier of this " +
        "device to choose ads that suit you and to measure them. Without it you still see ads, only less " +
        "relevant ones. You can read how we handle your data in the privacy policy in the settings.";

    public Node Board = null!;
    private Action<bool>? _answer;
    /// <summary>
    /// Guards the time of the fade-out, when the buttons still exist: a second press can't send
    /// another, perhaps opposite, answer.
    /// </summary>
    private bool _answered;

    protected override void OnFirstFrame()
    {
        Node.Alpha = 0;
        // Real-time tweens keep the form moving while game time is paused.
        Node.FadeTo(1, 0.2f).UseRealTime();
        Board.Scale = new Vector2(0.8f, 0.8f);
        Board.ScaleTo(1, 0.3f).WithEase(Ease.OutBack).UseRealTime();
    }

    public void Answer(bool personalised)
    {
        if (_answered) return;
        _answered = true;
        Node.FadeTo(0, 0.2f).UseRealTime().OnDone(() => Node.Destroy());
        // Runs at once, while the form is still fading, so the callback must not assume the node
        // is already gone.
        _answer?.Invoke(personalised);
    }

    public static ConsentDialog Create(Node parent, Action<bool> answer)
    {
        var root = parent.AddChild("ConsentDialog");
        root.StretchToParent();
        UiKit.Fill(root, "Dim", new Color(0, 0, 0, 190));
        var d = root.Add<ConsentDialog>();
        d._answer = answer;
        var board = UiKit.Board(root, "Popup", new Vector2(780, 470), "YOUR PRIVACY");
        d.Board = board;
        var text = UiKit.Label(board, "Message", Message, 26, UiKit.Cream, new Vector2(680, 220), new Vector2(0, 40));
        // The message is long for its 680×220 box, so the text is fitted to the box.
        text.BestFit = true;
        UiKit.Button(board, "Accept", "ACCEPT", new Vector2(280, 74), UiKit.ButtonGreen, new Vector2(-160, -150), () => d.Answer(true), 28);
        UiKit.Button(board, "Decline", "NO, THANKS", new Vector2(280, 74), UiKit.WoodDark, new Vector2(160, -150), () => d.Answer(false), 28);
        return d;
    }
}
