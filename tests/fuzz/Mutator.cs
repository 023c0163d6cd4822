using System.Text;
using System.Text.RegularExpressions;

namespace RailOps.Tests.Fuzz;

/// <summary>
/// Damages a real file the ways a broken install or a typo does: cut short, bytes changed, lines
/// deleted, doubled or swapped, fields emptied, numbers replaced by huge, negative, NaN, infinite or
/// empty values. One to three damages an input, all drawn from a generator seeded by the input's
/// number, so every input can be made again on its own.
/// </summary>
public static partial class Mutator
{
    static readonly string[] Numbers =
    {
        "2147483647", "-2147483648", "2147483648", "-2147483649", "4294967296", "1000000000", "1e9", "1e39", "-1e39", "1e308",
        "-1", "0", "-0", "0.000001", "NaN", "Infinity", "-Infinity", "", "x", "1,5", "+7", "00000000000000000012", "-10", "1.5",
    };

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex NumberToken();

    /// <summary>The damaged text and a short account of what was done.</summary>
    public static (string text, string what) Mutate(string text, Random rng)
    {
        var what = new StringBuilder();
        int n = 1 + rng.Next(3);
        for (int k = 0; k < n; k++)
        {
            var (t, w) = Once(text, rng);
            text = t;
            what.Append(k > 0 ? "; " : "").Append(w);
        }
        return (text, what.ToString());
    }

    static (string, string) Once(string text, Random rng)
    {
        var lines = text.Split('\n').ToList();
        int L() => rng.Next(lines.Count);
        switch (rng.Next(10))
        {
            case 0:
            {
                int at = text.Length == 0 ? 0 : rng.Next(text.Length);
                return (text[..at], $"cut at {at}");
            }
            case 1:
            {
                if (text.Length == 0) return (text, "nothing to change");
                int at = rng.Next(text.Length);
                char c = rng.Next(4) == 0 ? (char)rng.Next(0, 32) : (char)rng.Next(32, 127);
                return (text[..at] + c + text[(at + 1)..], $"char {at} became {(int)c}");
            }
            case 2:
            {
                int l = L(); lines.RemoveAt(l);
                return (string.Join('\n', lines), $"line {l + 1} deleted");
            }
            case 3:
            {
                int l = L(); lines.Insert(l, lines[l]);
                return (string.Join('\n', lines), $"line {l + 1} doubled");
            }
            case 4:
            {
                int a = L(), b = L(); (lines[a], lines[b]) = (lines[b], lines[a]);
                return (string.Join('\n', lines), $"lines {a + 1} and {b + 1} swapped");
            }
            case 5:
            {
                int l = L();
                var f = lines[l].Split(':');
                int k = rng.Next(f.Length); f[k] = "";
                lines[l] = string.Join(':', f);
                return (string.Join('\n', lines), $"line {l + 1} field {k} emptied");
            }
            case 6:
            {
                int l = L(), m = L();
                lines.Insert(m, lines[l]);
                return (string.Join('\n', lines), $"line {l + 1} copied before line {m + 1}");
            }
            default:
            {
                // numbers: the most damaging change, so the most frequent
                var matches = NumberToken().Matches(text);
                if (matches.Count == 0) return (text, "no number to replace");
                var mt = matches[rng.Next(matches.Count)];
                var v = Numbers[rng.Next(Numbers.Length)];
                return (text[..mt.Index] + v + text[(mt.Index + mt.Length)..], $"number at {mt.Index} \"{mt.Value}\" became \"{v}\"");
            }
        }
    }
}
