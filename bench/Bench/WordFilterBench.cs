using System.Text;
using BenchmarkDotNet.Attributes;
using Game;

namespace Bench;

/// <summary>
/// The sensitive-word filter on 1 MiB (UTF-8 size) of mixed text: runs of CJK ideographs, ASCII words,
/// digits, spaces and CJK and ASCII punctuation, with a listed word planted now and then. The list has
/// 10,000 generated words, 70% CJK (2 to 4 ideographs) and 30% ASCII (3 to 7 lower-case letters); text
/// and list come from fixed seeds and share one pool of 3,000 ideographs, so most CJK units of the text
/// start a candidate. Mask runs both passes of the filter (what the scripts call for chat), Check only the
/// CJK pass. The Baseline is a naive reference filter written here: at every position it looks up each
/// length from the longest listed word down to 1 in a hash set and masks the first hit. It does not follow
/// the filter's rules for units between ideographs; it is a yardstick for the cost of the job, not a
/// second implementation.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBench
{
    const int Words = 10_000;
    const int TextBytes = 1 << 20;

    string _text = "";
    HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _reference;
    int _longest;

    /// <summary>The text's UTF-8 size in MB, to turn a mean into MB/s.</summary>
    public static double TextMegabytes => TextBytes / 1_000_000.0;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(20240611);
        var pool = new char[3000];
        for (int i = 0; i < pool.Length; i++) pool[i] = (char)(0x4E00 + rng.Next(0x9FA5 - 0x4E00 + 1));

        var words = new List<string>(Words);
        var sb = new StringBuilder();
        for (int i = 0; i < Words; i++)
        {
            sb.Clear();
            if (i % 10 < 7)
                for (int k = rng.Next(2, 5); k > 0; k--) sb.Append(pool[rng.Next(pool.Length)]);
            else
                for (int k = rng.Next(3, 8); k > 0; k--) sb.Append((char)('a' + rng.Next(26)));
            words.Add(sb.ToString());
        }

        const string cjkPunct = "，。！？、；：“”《》";
        const string asciiPunct = ",.!?;:'\"()-";
        sb.Clear();
        int bytes = 0;
        while (bytes < TextBytes)
        {
            int start = sb.Length;
            switch (rng.Next(10))
            {
                case 0:
                    sb.Append(words[rng.Next(words.Count)]);
                    break;
                case < 5:
                    for (int k = rng.Next(1, 12); k > 0; k--) sb.Append(pool[rng.Next(pool.Length)]);
                    sb.Append(cjkPunct[rng.Next(cjkPunct.Length)]);
                    break;
                case < 8:
                    for (int k = rng.Next(2, 9); k > 0; k--) sb.Append((char)((rng.Next(8) == 0 ? 'A' : 'a') + rng.Next(26)));
                    sb.Append(rng.Next(3) == 0 ? asciiPunct[rng.Next(asciiPunct.Length)] : ' ');
                    break;
                default:
                    sb.Append(rng.Next(100_000)).Append(' ');
                    break;
            }
            for (int k = start; k < sb.Length && bytes <= TextBytes; k++)
                bytes += sb[k] < 0x80 ? 1 : 3;
        }
        // Cut at the unit that passes the size; every unit here is one UTF-16 unit.
        int units = 0;
        for (int used = 0; units < sb.Length; units++)
        {
            int size = sb[units] < 0x80 ? 1 : 3;
            if (used + size > TextBytes) break;
            used += size;
        }
        _text = sb.ToString(0, units);

        Utils.MaskWordInit(words);
        var set = new HashSet<string>(words, StringComparer.Ordinal);
        _reference = set.GetAlternateLookup<ReadOnlySpan<char>>();
        _longest = words.Max(w => w.Length);
        if (!Mask().Contains('*') || !Reference().Contains('*') || !Check())
            throw new InvalidOperationException("the text holds no listed word");
    }

    [Benchmark(Baseline = true)]
    public string Reference()
    {
        var units = _text.ToCharArray();
        for (int i = 0; i < units.Length;)
        {
            int hit = 0;
            for (int len = Math.Min(_longest, units.Length - i); len > 0; len--)
            {
                if (_reference.Contains(_text.AsSpan(i, len)))
                {
                    hit = len;
                    break;
                }
            }
            if (hit == 0)
            {
                i++;
                continue;
            }
            units.AsSpan(i, hit).Fill('*');
            i += hit;
        }
        return new string(units);
    }

    [Benchmark]
    public string Mask() => Utils.MaskWordProcess(_text)!;

    [Benchmark]
    public bool Check() => Utils.MaskWordCheck(_text);
}
