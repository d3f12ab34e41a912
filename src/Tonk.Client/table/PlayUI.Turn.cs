using System.Text.Json.Nodes;
using Tonk.Client.Seats;
using Tonk.Client.Table.Hand;

namespace Tonk.Client.Table;

// Turn start, draws and throws.
public sealed partial class PlayUI
{
    /// <summary>"UTS": the turn passes to seat "nt"; starts its turn timer.</summary>
    public void OnTurnStarted(JsonNode data) { }

    /// <summary>"PPC" (<paramref name="isDeck"/>) or "PTC": a seat drew.</summary>
    public void OnCardDrawn(JsonNode data, bool isDeck) { }

    /// <summary>"TCD": a seat threw.</summary>
    public void OnCardThrown(JsonNode data) { }

    /// <summary>A confirmed throw of <paramref name="code"/> by a seat; <paramref name="kcount"/> null keeps the knock counter.</summary>
    public void ThrowConfirmed(HUDPlayer seat, string code, int? kcount) { }

    public void UserTurnEnable(HUDPlayer _player) { }

    public void DisableTurnEnable()
    {
        cardTaken = false;
        userTurn = false;
        UserShowOptions();
    }

    public void UserShowOptions()
    {
        if (!userTurn || cardTaken)
            foreach (var h in handIndicator) h?.SetActive(false);
    }

    public void CardTakenFromDeck()
    {
        cardTaken = true;
        deckInitCard.Interactable = false;
        UserShowOptions();
    }

    /// <summary>Sends "PPC" for index 0, "PTC" otherwise.</summary>
    public void TakeCardFromDeck(int index) { }

    /// <summary>Rebuilds the open pile from a snapshot's "thc".</summary>
    public void ReInitopenCard(JsonNode? _openCardArray) { }
}
