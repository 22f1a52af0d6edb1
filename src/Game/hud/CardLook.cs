using System.Numerics;
using DigEngine;

/// <summary>The price pill of a card: green with a coin while the card is on sale, plain grey with "MAX" once it has sold out.</summary>
public class CardLook : Component
{
    public UpgradeCard card = null!;
    public UIImage pill = null!;
    public SceneObject coin = null!;
    public UIRect priceRect = null!;
    public Rgba onSale = Rgba.Hex(0x2F9E48);
    public Rgba soldOut = Rgba.Hex(0x8A8A8A);
    public Vector2 priceOffset = new(12, 0);

    protected override void LateUpdate()
    {
        if (!card.Alive() || card.stateSkiv == null) return;
        bool sold = !card.stateSkiv.Value;
        pill.Color = sold ? soldOut : onSale;
        if (coin.ActiveSelf == sold) coin.SetActive(!sold);
        var offset = sold ? Vector2.Zero : priceOffset;
        if (priceRect.AnchoredPosition != offset) priceRect.AnchoredPosition = offset;
    }
}
