using System.Globalization;

namespace Showroom.Platform.Json;

/// <summary>How <see cref="JsonItem.ToText"/> spells a number: whole numbers as decimal digits, fractions as <see cref="double"/>.</summary>
internal static class JsonNumberText
{
    /// <summary>A whole number written with an exponent is spelled out up to this many digits; past it, its text is kept as written.</summary>
    public const int MaxSpelledOutDigits = 1024;

    /// <summary>The text of a JSON number literal (already validated by the parser).</summary>
    public static string Of(string raw)
    {
        var s = raw.AsSpan();
        var negative = s[0] == '-';
        var i = negative ? 1 : 0;
        var intStart = i;
        while (i < s.Length && char.IsAsciiDigit(s[i]))
        {
            i++;
        }

        if (i == s.Length)
        {
            // An integer literal: its digits as written (only "-0" becomes "0").
            return raw == "-0" ? "0" : raw;
        }

        var intDigits = s[intStart..i];
        var fracDigits = ReadOnlySpan<char>.Empty;
        if (s[i] == '.')
        {
            var fracStart = ++i;
            while (i < s.Length && char.IsAsciiDigit(s[i]))
            {
                i++;
            }

            fracDigits = s[fracStart..i];
        }

        long exponent = 0;
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            var expNegative = false;
            if (s[i] == '+' || s[i] == '-')
            {
                expNegative = s[i] == '-';
                i++;
            }

            for (; i < s.Length; i++)
            {
                // Saturate: anything this large is far past MaxSpelledOutDigits either way.
                exponent = Math.Min(exponent * 10 + (s[i] - '0'), 1_000_000_000L);
            }

            if (expNegative)
            {
                exponent = -exponent;
            }
        }

        // Digits d1..dn = intDigits + fracDigits, the decimal point after `point` of them.
        var point = intDigits.Length + exponent;
        var lead = CountLeading(intDigits, fracDigits, '0');
        var total = intDigits.Length + fracDigits.Length;
        if (lead == total)
        {
            return "0";
        }

        var trail = CountTrailing(intDigits, fracDigits, '0');
        var significant = total - lead - trail;
        point -= lead;
        if (point < significant)
        {
            // A fraction.
            return double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        if (point > MaxSpelledOutDigits)
        {
            return raw;
        }

        var sign = negative ? 1 : 0;
        return string.Create(sign + (int)point, (raw, intStart, intLength: intDigits.Length, fracStart: intStart + intDigits.Length + 1, lead, significant, negative), static (dest, st) =>
        {
            var at = 0;
            if (st.negative)
            {
                dest[at++] = '-';
            }

            // Copy the significant digits, skipping the decimal point, then pad with zeros.
            for (var k = st.lead; k < st.lead + st.significant; k++)
            {
                dest[at++] = k < st.intLength ? st.raw[st.intStart + k] : st.raw[st.fracStart + k - st.intLength];
            }

            dest[at..].Fill('0');
        });
    }

    private static int CountLeading(ReadOnlySpan<char> a, ReadOnlySpan<char> b, char c)
    {
        var n = 0;
        foreach (var x in a)
        {
            if (x != c)
            {
                return n;
            }

            n++;
        }

        foreach (var x in b)
        {
            if (x != c)
            {
                return n;
            }

            n++;
        }

        return n;
    }

    private static int CountTrailing(ReadOnlySpan<char> a, ReadOnlySpan<char> b, char c)
    {
        var n = 0;
        for (var k = b.Length - 1; k >= 0; k--)
        {
            if (b[k] != c)
            {
                return n;
            }

            n++;
        }

        for (var k = a.Length - 1; k >= 0; k--)
        {
            if (a[k] != c)
            {
                return n;
            }

            n++;
        }

        return n;
    }
}
