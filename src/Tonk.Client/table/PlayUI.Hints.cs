using System.Text.Json.Nodes;
using Tonk.Client.Core;

namespace Tonk.Client.Table;

/// <summary>What the table's message line says when a move cannot be made, briefly and without a pop-up.</summary>
public static class Hints
{
    public const string SpreadNeedsThree = "A spread needs three or more cards of a run or a set.";
    public const string SpreadPickCards = "Pick three or more cards of a run or a set to spread.";
    public const string SpreadNotYourTurn = "You can spread in your turn.";
    public const string CardDoesNotFit = "That card does not fit the cards you picked, so it starts a new pick.";
    public const string ThrowNotByPile = "To throw, double tap the card or drag it onto the table.";
    public const string AlreadyDrawn = "You have drawn a card this turn; now throw one.";
    /// <summary>A refusal without a text of its own.</summary>
    public const string Refused = "That move is not allowed now.";
}

// Moves go out as requests that wait for their answer: a refusal comes back here, is said in the
// message line, and raises no blocking alert during play.
public sealed partial class PlayUI
{
    /// <summary>Sends a move; a refusal shows its reason as the hint, then <paramref name="refused"/> runs.</summary>
    public void SendMove(string code, JsonObject body, Action<Answer>? refused = null)
    {
        var gs = Gs;
        var answer = gs.Router.Expect(code, owner: this, quiet: true);
        gs.SocketHandler_OnSocketEmit(code, body);
        _ = SayRefusal(answer, refused);
    }

    private async Task SayRefusal(Task<Answer> pending, Action<Answer>? refused)
    {
        var answer = await pending;
        if (!answer.IsRefused || IsDestroyed) return;
        hintMsg = answer.RefusalText is { Length: > 0 } why ? why : Hints.Refused;
        refused?.Invoke(answer);
    }

    /// <summary>A press on the spread control while it is off says what is missing.</summary>
    public void SpreadNotReady()
    {
        if (!userTurn) hintMsg = Hints.SpreadNotYourTurn;
        else hintMsg = _tmpGrpList.Count == 0 ? Hints.SpreadPickCards : Hints.SpreadNeedsThree;
    }
}

/// <summary>Tells the table of a press on its spread control while the control is off.</summary>
public sealed class SpreadPressWhileOff : Engine.Behaviour, Engine.Input.IPressHandler
{
    public Engine.UI.Button Button = null!;

    void Engine.Input.IPressHandler.OnClick(Engine.Input.PointerEvent e)
    {
        if (!Button.Interactable && PlayUI.Inst is { } t) t.SpreadNotReady();
    }
}
