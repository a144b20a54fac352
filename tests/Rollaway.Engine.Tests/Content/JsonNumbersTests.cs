/*
 * Holds JsonNumbers to the exact results of Utf8JsonReader. Reference gives the expected double,
 * and the tests compare it with TryGetDouble on chosen texts and with TryPlain on random decimals.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class JsonNumbersTests
{
    static double Reference(string text)
    {
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        Assert.True(r.Read());
        Assert.True(r.TryGetDouble(out var d));
        return d;
    }

    [Theory]
    [InlineData("0"), InlineData("-0"), InlineData("-0.0"), InlineData("7"), InlineData("-1.571"), InlineData("0.1"), InlineData("0.3")]
    [InlineData("36.126"), InlineData("9007199254740992"), InlineData("0.9007199254740992"), InlineData("123.4567890123456789")]
    [InlineData("1e3"), InlineData("-2.5E-4"), InlineData("9007199254740993"), InlineData("0.00000000000000000000001"), InlineData("18446744073709551616")]
    public void Every_number_reads_to_the_same_bits_as_the_reader_gives(string text)
    {
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        Assert.True(r.Read());
        Assert.True(JsonNumbers.TryGetDouble(ref r, out var d));
        // Comparing bits also tells -0 from 0, which compare equal as doubles, and catches an
        // error in the last digit.
        Assert.Equal(BitConverter.DoubleToInt64Bits(Reference(text)), BitConverter.DoubleToInt64Bits(d));
    }

    [Fact]
    public void Plain_decimals_of_every_length_match_the_full_parser()
    {
        // Course files write coordinates with up to a few decimals; this also walks the edges of the quick way.
        var rng = new Random(7);
        // The fixed seed repeats the same texts on each run: 0 to 17 decimals, with magnitudes
        // from 0.001 up to 10 to the 11th.
        for (int n = 0; n < 20000; n++)
        {
            int decimals = rng.Next(0, 18);
            double magnitude = Math.Pow(10, rng.Next(-3, 12));
            var text = (rng.NextDouble() * magnitude * (rng.Next(2) == 0 ? -1 : 1)).ToString("F" + decimals, CultureInfo.InvariantCulture);
            // TryPlain may decline a text, which is no failure; only an answer it does give must
            // match.
            if (JsonNumbers.TryPlain(Encoding.UTF8.GetBytes(text), out var d))
                Assert.True(BitConverter.DoubleToInt64Bits(Reference(text)) == BitConverter.DoubleToInt64Bits(d), text);
        }
    }
}
