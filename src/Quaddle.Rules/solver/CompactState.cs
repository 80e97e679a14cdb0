using System.Runtime.CompilerServices;

namespace Quaddle.Rules;

/// <summary>
/// A level's states packed as tightly as its size allows: the shape, then each cell in as many bits as the level
/// has cells need, the second cube's cell only when the level can split, then the switch bits. Most levels then
/// fit 31 bits, so a search's table holds 4 bytes a state instead of 8.
/// </summary>
internal readonly struct CompactState
{
    private readonly int _cellBits;
    private readonly int _secondShift;
    private readonly int _switchShift;
    private readonly ulong _cellMask;

    public CompactState(GridLevel g, bool canSplit)
    {
        _cellBits = Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(g.CellCount - 1, 1)));
        _cellMask = (1UL << _cellBits) - 1;
        _secondShift = 2 + _cellBits;
        _switchShift = canSplit ? _secondShift + _cellBits : _secondShift;
        Bits = _switchShift + g.TileBits + g.OnceBits;
    }

    /// <summary>Bits a packed state takes.</summary>
    public int Bits { get; }

    /// <summary>Whether a level can put its block in two cubes: a working split plate.</summary>
    public static bool Splits(GridLevel g) => g.splitWorks.Any(w => w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Pack(ulong s) =>
        (s & 3) | (((s >> 2) & 0xFFF) << 2) | (((s >> 14) & 0xFFF) << _secondShift) | ((s >> StateBits.SwitchShift) << _switchShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Unpack(ulong k) =>
        (k & 3) | (((k >> 2) & _cellMask) << 2) | (_switchShift == _secondShift ? 0 : ((k >> _secondShift) & _cellMask) << 14)
        | ((k >> _switchShift) << StateBits.SwitchShift);
}
