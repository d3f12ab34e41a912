using Engine;
using Engine.Assets;
using Engine.UI;

namespace Tonk.Client.Seats;

/// <summary>The three life icons of a seat: held or lost.</summary>
public sealed class LifeHandler : Behaviour
{
    public List<Image> _lifes = new();
    /// <summary>[0] a life still held, [1] a life lost.</summary>
    public Sprite?[] _lifeSprites = new Sprite?[2];

    public int Shown { get; private set; } = 3;

    protected override void OnFirstFrame()
    {
        if (Shown == 3) updateLifeStatus(3);
    }

    public void updateLifeStatus(int count)
    {
        Shown = count;
        for (int i = 0; i < _lifes.Count; i++)
        {
            bool lost = i >= count;
            _lifes[i].Sprite = _lifeSprites[lost ? 1 : 0];
            // Without the pictures the colour alone still tells held from lost; with them it only dims the
            // already grey picture a little, so a lost life still shows on the dark seat.
            _lifes[i].Color = lost ? new Engine.Graphics.Color(185, 185, 185, 235) : Engine.Graphics.Color.White;
        }
    }
}
