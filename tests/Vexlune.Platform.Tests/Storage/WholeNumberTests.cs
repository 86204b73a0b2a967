/*
 * Feeds number texts as ASCII bytes to WholeNumber.TryParse and checks that the exact value
 * decides, not the spelling: whole values in int range are read, all other texts here are refused.
 */
using System.Text;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Tests;

public sealed class WholeNumberTests
{
    /// <summary>
    /// The exponent has to be applied before the range is judged: 21474836470e-1 has eleven digits
    /// yet equals int.MaxValue, and zero stays zero under a huge exponent.
    /// </summary>
    [Theory]
    [InlineData("1040", 1040)]
    [InlineData("1040.0", 1040)]
    [InlineData("1e3", 1000)]
    [InlineData("1.04E+3", 1040)]
    [InlineData("10400e-1", 1040)]
    [InlineData("-0", 0)]
    [InlineData("0.000e99999999999999999999", 0)]
    [InlineData("0.00000000000000000000000000000000001e35", 1)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483647.00000000000000000000000000", int.MaxValue)]
    [InlineData("21474836470e-1", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("-2.147483648e9", int.MinValue)]
    public void Whole_numbers_are_read_exactly_however_they_are_written(string text, int expected)
    {
        Assert.True(WholeNumber.TryParse(Encoding.ASCII.GetBytes(text), out int value), text);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Tiny remainders count: 1e-400 would become 0 as a double, but it is a fraction and is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("1040.5")]
    [InlineData("1.0000000000000000000000000001")] // a double would round this to 1
    [InlineData("1e-400")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e10")]
    [InlineData("12345678901")]
    [InlineData("1e99999999999999999999")]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1.")]
    [InlineData("1e")]
    [InlineData("0x10")]
    public void Fractions_numbers_out_of_range_and_non_numbers_are_refused(string text)
    {
        Assert.False(WholeNumber.TryParse(Encoding.ASCII.GetBytes(text), out int value), text);
        // A refused text must also leave the out value at 0.
        Assert.Equal(0, value);
    }
}
