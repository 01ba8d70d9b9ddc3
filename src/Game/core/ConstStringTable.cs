/*
 * Builds two tables of number texts once, at type initialization; the lookups index them by value
 * and format anything outside 0 to 99 afresh.
 */
namespace Game;

/// <summary>Shared one- and two-digit number texts, so the log time stamp costs no allocation.</summary>
public static class ConstStringTable
{
    public static readonly string[] secDict = BuildSecDict();
    public static readonly string[] tenDict = BuildTenDict();

    /// <summary>
    /// Pads to two digits: 7 gives "07", while 100 or -1 misses the table and comes out unpadded.
    /// </summary>
    public static string GetTimeIntern(int n) =>
        n >= 0 && n <= 99 ? secDict[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetNumIntern(int n)
    {
        if (n >= 0 && n <= 9)
            return tenDict[n];
        // From 10 up the padded and plain texts are equal, so the padded table serves here too.
        if (n >= 10 && n <= 99)
            return secDict[n];
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] BuildSecDict()
    {
        var table = new string[100];
        for (int i = 0; i < table.Length; i++)
            table[i] = string.Intern(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        return table;
    }

    private static string[] BuildTenDict()
    {
        // The length must cover the 0 to 9 check in GetNumIntern.
        var table = new string[10];
        for (int i = 0; i < table.Length; i++)
            table[i] = string.Intern(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return table;
    }
}
