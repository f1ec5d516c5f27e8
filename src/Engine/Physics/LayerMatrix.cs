/*
 * Holds one 32-bit mask per layer, so the pair search finds the layers a box can meet with a
 * single AND.
 */
namespace Bowhold.Engine.Physics;

/// <summary>Which pairs of layers (0 to 31) can touch. All pairs can, until told otherwise.</summary>
public sealed class LayerMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] _mask = new uint[LayerCount];

    public LayerMatrix() => Array.Fill(_mask, uint.MaxValue);

    public void SetCollides(int a, int b, bool collides)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        // Both rows change together, as the pair search reads only one box's row: (1, 3, false)
        // clears bit 3 of row 1 and bit 1 of row 3.
        if (collides) { _mask[a] |= 1u << b; _mask[b] |= 1u << a; }
        else { _mask[a] &= ~(1u << b); _mask[b] &= ~(1u << a); }
    }

    public bool Collides(int a, int b)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        return (_mask[a] & (1u << b)) != 0;
    }

    internal uint MaskUnchecked(int layer) => _mask[layer];

    internal static void Check(int layer, string name)
    {
        // The cast turns −1 into 4294967295, so one comparison rejects negatives too.
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, $"A physics layer is a number from 0 to {LayerCount - 1}.");
    }
}
