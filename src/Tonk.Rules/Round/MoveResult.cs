/*
 * Carries the answer to a move back to whoever submitted it, with the texts used for refusals. A
 * result counts as accepted exactly when Error is null, so success is built with a null error and
 * refusal through Refused.
 */
using Tonk.Rules.Cards;

namespace Tonk.Rules.Round;

/// <summary>What a move did. A refused move has <see cref="Error"/> set and changed nothing.</summary>
public readonly record struct MoveResult(string? Error, Card Card = default, bool TurnPassed = false)
{
    public bool Ok => Error is null;
    /// <summary>
    /// Leaves Card at default and TurnPassed false.
    /// </summary>
    public static MoveResult Refused(string message) => new(message);
}

/// <summary>Refusal texts shown to players as they are.</summary>
public static class MoveErrors
{
    public const string RoundOver = "The round is over.";
    public const string NotYourTurn = "It is not your turn.";
    /// <summary>
    /// Also given to a seat that was dealt in but has left.
    /// </summary>
    public const string NotInRound = "You are not playing this round.";
    public const string AlreadyDrawn = "You have already drawn a card this turn.";
    public const string DrawFirst = "Draw a card first.";
    public const string DiscardEmpty = "The discard pile is empty.";
    public const string CardNotInHand = "That card is not in your hand.";
    public const string ThrowTakenCard = "You cannot throw the card you took from the discard pile this turn.";
    public const string InvalidMeld = "Those cards do not make a run or a set.";
    public const string InvalidHit = "That card does not fit that spread.";
    public const string KnockNotAllowed = "Knocking is not allowed at this table.";
    /// <summary>
    /// Given while the seat's KnockCount is above 0.
    /// </summary>
    public const string KnockCounter = "You cannot knock yet.";
    public const string MustKeepThrowable = "You must keep a card you can throw.";
}
