using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>
/// A level's states packed as tightly as its size allows: the shape, then each cell in as many bits as the level
/// has cells need, the second cube's cell only when the level can split, then the switch bits. Most levels then
/// fit 31 bits, so a search's table holds 4 bytes a state instead of 8.
/// </summary>
internal readonly struct CompactState
{
    private readonly int cellBits;
    private readonly int secondShift;
    private readonly int switchShift;
    private readonly ulong cellMask;

    public CompactState(GridLevel g, bool canSplit)
    {
        cellBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(g.CellCount - 1, 1)));
        cellMask = (1UL << cellBits) - 1;
        secondShift = 2 + cellBits;
        switchShift = canSplit ? secondShift + cellBits : secondShift;
        Bits = switchShift + g.TileBits + g.OnceBits;
    }

    /// <summary>Bits a packed state takes.</summary>
    public int Bits { get; }

    /// <summary>Whether a level can put its block in two cubes: a working split plate.</summary>
    public static bool Splits(GridLevel g) => g.splitWorks.Any(w => w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Pack(ulong s) =>
        (s & 3) | (((s >> 2) & 0xFFF) << 2) | (((s >> 14) & 0xFFF) << secondShift) | ((s >> StateBits.SwitchShift) << switchShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Unpack(ulong k) =>
        (k & 3) | (((k >> 2) & cellMask) << 2) | (switchShift == secondShift ? 0 : ((k >> secondShift) & cellMask) << 14)
        | ((k >> switchShift) << StateBits.SwitchShift);
}
