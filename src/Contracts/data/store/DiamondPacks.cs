using Gravelmoor.GameText;

namespace Gravelmoor.Data;

/// <summary>
/// The six diamond packs of the in-app store: each product id (a key of the Price table) and the diamonds it
/// gives. The store shows the count on each pack; the server credits it.
/// </summary>
public static class DiamondPacks
{
    /// <summary>Diamonds of a store product ("dia90" gives 90); null for an id that is not one of the six packs.</summary>
    public static int? Diamonds(string productId) => productId switch
    {
        nameof(PriceText.dia90) => 90,
        nameof(PriceText.dia430) => 430,
        nameof(PriceText.dia1550) => 1550,
        nameof(PriceText.dia3250) => 3250,
        nameof(PriceText.dia6500) => 6500,
        nameof(PriceText.dia15500) => 15500,
        _ => null,
    };
}
