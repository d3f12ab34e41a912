using Engine.Assets;

namespace Tonk.Client.Table.Cards;

/// <summary>The cards of a round not yet placed on the table; looked up by code only.</summary>
public static class CardStock
{
    public const string NotFoundLog = "================CARD NOT FOUND";

    /// <summary>One record per face: the 52 codes, each with its picture when the art has one.</summary>
    public static List<CARD> Build(IEnumerable<(string Code, Sprite? Sprite)> faces) =>
        faces.Select(f => new CARD(f.Code, f.Sprite)).ToList();

    /// <summary>
    /// Takes the first card with this exact code out of the stock. A code that is not there leaves
    /// the stock as it is and gives a blank card (no face, counts 0).
    /// </summary>
    public static CARD Take(List<CARD> stock, string cardName, Action<string>? log = null)
    {
        int i = stock.FindIndex(c => c.card_name == cardName);
        if (i < 0)
        {
            log?.Invoke(NotFoundLog + cardName);
            return new CARD();
        }
        var card = stock[i];
        stock.RemoveAt(i);
        return card;
    }
}
