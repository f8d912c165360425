using System.Text;
using Saltlight.Engine.Platform;

namespace Saltlight.Stress.Fuzz;

/// <summary>
/// Makes damaged copies of real files, the way disks, sync tools and hostile hands damage them:
/// flipped bits, cut ends, removed and doubled runs, runs spliced in from another file, lengths
/// and counts made huge, deep nesting, and numbers pushed to their limits. Every copy is made
/// from the seed given, so a failing input is made again from its seed alone.
/// </summary>
public static class Mutator
{
    /// <summary>No input grows beyond this; readers cap their files well below it.</summary>
    public const int MaxBytes = 4 << 20;

    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'<', (byte)'{', (byte)'[', (byte)'\\', 0x0A];
    private static readonly string[] Nesting = ["[", "{\"a\":", "<a>", "((", "\"\\u", "<!--"];
    private static readonly string[] Numbers = ["1e400", "-1e400", "NaN", "-2147483649", "2147483648", "9223372036854775808", "-0", "0x7fffffff", "1.7976931348623157e309", "0.000000000000000000000000000000000000000000001"];
    private static readonly uint[] HugeLengths = [0x7FFFFFFF, 0xFFFFFFFF, 0x80000000, 0x40000000, 0x00FFFFFF, 0xFFFF];

    /// <summary>A damaged copy of one of the seeds, made from <paramref name="seed"/> alone.</summary>
    public static byte[] Make(IReadOnlyList<byte[]> seeds, int seed)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        var rng = new Rng(seed);
        var data = new List<byte>(seeds[rng.Range(0, seeds.Count)]);
        var count = 1 + rng.Range(0, 4);
        for (var i = 0; i < count; i++)
        {
            Mutate(data, seeds, rng);
            if (data.Count > MaxBytes)
            {
                data.RemoveRange(MaxBytes, data.Count - MaxBytes);
            }
        }
        return [.. data];
    }

    private static void Mutate(List<byte> d, IReadOnlyList<byte[]> seeds, Rng rng)
    {
        var at = d.Count == 0 ? 0 : rng.Range(0, d.Count);
        switch (rng.Range(0, 11))
        {
            case 0 when d.Count > 0: // a flipped bit
                d[at] ^= (byte)(1 << rng.Range(0, 8));
                break;
            case 1 when d.Count > 0: // a byte readers treat specially
                d[at] = Interesting[rng.Range(0, Interesting.Length)];
                break;
            case 2: // cut short
                d.RemoveRange(at, d.Count - at);
                break;
            case 3 when d.Count > 0: // a run removed
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + rng.Range(0, 64)));
                break;
            case 4 when d.Count > 0: // a run doubled
                {
                    var len = Math.Min(d.Count - at, 1 + rng.Range(0, 256));
                    d.InsertRange(at, d.GetRange(at, len));
                    break;
                }
            case 5: // a run from another file
                {
                    var other = seeds[rng.Range(0, seeds.Count)];
                    if (other.Length == 0)
                    {
                        break;
                    }
                    var from = rng.Range(0, other.Length);
                    var len = Math.Min(other.Length - from, 1 + rng.Range(0, 512));
                    if (rng.Range(0, 2) == 0)
                    {
                        d.InsertRange(at, other.AsSpan(from, len).ToArray());
                    }
                    else
                    {
                        for (var i = 0; i < len && at + i < d.Count; i++)
                        {
                            d[at + i] = other[from + i];
                        }
                    }
                    break;
                }
            case 6 when d.Count >= 4: // a length or count made huge
                {
                    var v = HugeLengths[rng.Range(0, HugeLengths.Length)];
                    var p = Math.Min(at, d.Count - 4);
                    if (rng.Range(0, 2) == 0)
                    {
                        p &= ~3;
                    }
                    for (var i = 0; i < 4; i++)
                    {
                        d[p + i] = (byte)(v >> (8 * i));
                    }
                    break;
                }
            case 7: // deep nesting
                {
                    var token = Encoding.UTF8.GetBytes(Nesting[rng.Range(0, Nesting.Length)]);
                    var depth = 64 + rng.Range(0, 20000);
                    var run = new byte[token.Length * depth];
                    for (var i = 0; i < depth; i++)
                    {
                        token.CopyTo(run, i * token.Length);
                    }
                    d.InsertRange(at, run);
                    break;
                }
            case 8: // a number at the edge of its type
                {
                    var text = Encoding.UTF8.GetBytes(Numbers[rng.Range(0, Numbers.Length)]);
                    var digits = at;
                    while (digits < d.Count && (char.IsAsciiDigit((char)d[digits]) || d[digits] is (byte)'.' or (byte)'-'))
                    {
                        digits++;
                    }
                    d.RemoveRange(at, digits - at);
                    d.InsertRange(at, text);
                    break;
                }
            case 9: // noise
                {
                    var n = 1 + rng.Range(0, 32);
                    for (var i = 0; i < n; i++)
                    {
                        d.Insert(at, (byte)rng.Range(0, 256));
                    }
                    break;
                }
            default: // a run repeated many times: a huge file of plausible content
                {
                    if (d.Count == 0)
                    {
                        break;
                    }
                    var len = Math.Min(d.Count - at, 1 + rng.Range(0, 64));
                    var chunk = d.GetRange(at, len).ToArray();
                    var times = 100 + rng.Range(0, 5000);
                    var run = new byte[Math.Min((long)chunk.Length * times, MaxBytes)];
                    for (var i = 0; i < run.Length; i++)
                    {
                        run[i] = chunk[i % chunk.Length];
                    }
                    d.InsertRange(at, run);
                    break;
                }
        }
    }
}
