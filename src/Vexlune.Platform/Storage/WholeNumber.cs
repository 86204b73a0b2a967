namespace Vexlune.Platform.Storage;

/// <summary>
/// Reads a JSON number as a 32-bit integer exactly: "1040", "1040.0", "1.04e3" and "-0" are whole numbers,
/// "1040.5" and "1e10" are not. No rounding through a floating-point type, so no fraction slips through.
/// </summary>
public static class WholeNumber
{
    // More digits than this, once the zeros at both ends are gone, cannot be a 32-bit integer.
    private const int MaxSignificantDigits = 10;

    // Far beyond any exponent that could matter; bigger ones are held here instead of overflowing.
    private const long ExponentCeiling = 1_000_000;

    public static bool TryParse(ReadOnlySpan<byte> text, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = i < text.Length && text[i] == '-';
        if (negative)
            i++;
        int integerStart = i;
        while (i < text.Length && IsDigit(text[i]))
            i++;
        ReadOnlySpan<byte> integerDigits = text[integerStart..i];
        if (integerDigits.IsEmpty)
            return false;
        ReadOnlySpan<byte> fractionDigits = [];
        if (i < text.Length && text[i] == '.')
        {
            int fractionStart = ++i;
            while (i < text.Length && IsDigit(text[i]))
                i++;
            fractionDigits = text[fractionStart..i];
            if (fractionDigits.IsEmpty)
                return false;
        }
        long exponent = 0;
        if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            bool negativeExponent = i < text.Length && text[i] == '-';
            if (i < text.Length && (text[i] == '-' || text[i] == '+'))
                i++;
            int exponentStart = i;
            while (i < text.Length && IsDigit(text[i]))
            {
                exponent = Math.Min(exponent * 10 + (text[i] - '0'), ExponentCeiling);
                i++;
            }
            if (i == exponentStart)
                return false;
            if (negativeExponent)
                exponent = -exponent;
        }
        if (i != text.Length)
            return false;

        // The value is digits × 10^scale, the digits being the integer and fraction parts run together.
        long scale = exponent - fractionDigits.Length;
        int first = 0;
        int total = integerDigits.Length + fractionDigits.Length;
        while (first < total && DigitAt(integerDigits, fractionDigits, first) == 0)
            first++;
        if (first == total)
            return true; // zero, however it is written
        int last = total - 1;
        while (DigitAt(integerDigits, fractionDigits, last) == 0)
        {
            last--;
            scale++;
        }
        int significant = last - first + 1;
        if (scale < 0 || significant + scale > MaxSignificantDigits)
            return false;
        long magnitude = 0;
        for (int d = first; d <= last; d++)
            magnitude = magnitude * 10 + DigitAt(integerDigits, fractionDigits, d);
        for (long s = 0; s < scale; s++)
            magnitude *= 10;
        long signed = negative ? -magnitude : magnitude;
        if (signed < int.MinValue || signed > int.MaxValue)
            return false;
        value = (int)signed;
        return true;
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static int DigitAt(ReadOnlySpan<byte> integer, ReadOnlySpan<byte> fraction, int index) =>
        (index < integer.Length ? integer[index] : fraction[index - integer.Length]) - '0';
}
