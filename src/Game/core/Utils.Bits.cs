/*
 * Tests, sets, clears and masks flag bits held in integers; nothing is stored here, so callers
 * must keep the returned value.
 */
namespace Game;

public static partial class Utils
{
    // Offsets count modulo 32, as a 32-bit shift does.

    public static bool get_sflag(byte sflag, int offset) => ((sflag >> (offset & 31)) & 1) != 0;

    public static bool get_int_sflag(int sflag, int offset) => ((sflag >> offset) & 1) != 0;

    public static int set_int_sflag(int sflag, int offset) => sflag | (1 << offset);

    /// <summary>
    /// Offset 1 turns 7 into 7 &amp; ~2 = 5.
    /// </summary>
    public static int set_int_sflag_zero(int sflag, int offset) => sflag & ~(1 << offset);

    public static byte byteAndOp(byte value, byte i) => (byte)(value & i);

    public static int IntAndOp(int value, int i) => value & i;
}
