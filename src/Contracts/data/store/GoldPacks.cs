namespace Gravelmoor.Data;

/// <summary>
/// The three gold packs of the store, bought with diamonds: each pack's diamond price and the gold it gives.
/// The store shows both on each pack and checks the price before it asks; the server charges and credits them.
/// </summary>
public static class GoldPacks
{
    /// <summary>The number of packs; they are numbered 1 to <see cref="Count"/>.</summary>
    public const int Count = 3;

    /// <summary>Pack <paramref name="idx"/> (1 to 3): its diamond price and its gold; null for any other number.</summary>
    public static (int Diamonds, int Gold)? Pack(int idx) => idx switch
    {
        1 => (25, 1000),
        2 => (230, 10000),
        3 => (2250, 100000),
        _ => null,
    };
}
