using System.Text.Json.Nodes;
using Velt.Tools.Json;

namespace Velt.Tools.Tests;

/// <summary>The numbers the level tools write: whole numbers stay whole, fractions keep their point, rounding is exact.</summary>
public sealed class PlainJsonTests
{
    [Theory]
    [InlineData(40.0, "40.0")]
    [InlineData(-3.5, "-3.5")]
    [InlineData(0.001, "0.001")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1e-05")]
    [InlineData(1.5e-7, "1.5e-07")]
    [InlineData(1e16, "1e+16")]
    [InlineData(123456789012345.6, "123456789012345.6")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(-0.0, "-0.0")]
    public void Fractions_are_written_in_their_shortest_form_with_a_point(double value, string text) => Assert.Equal(text, PlainJson.Fraction(value));

    [Theory]
    [InlineData(2.675, 2, 2.67)] // just below 2.675 in binary
    [InlineData(0.0625, 3, 0.062)] // an exact tie goes to the even digit
    [InlineData(0.1875, 3, 0.188)]
    [InlineData(-1.0005, 3, -1.0)] // just above -1.0005 in binary
    [InlineData(12.3456, 0, 12.0)]
    public void Rounding_works_on_the_exact_binary_value(double value, int places, double rounded) => Assert.Equal(rounded, PlainJson.Round(value, places));

    [Fact]
    public void Numbers_keep_the_form_they_were_written_in_and_text_outside_ascii_is_escaped()
    {
        var node = JsonNode.Parse("""{"a": 1, "b": 1.0, "c": 2.50, "d": [], "e": {}, "f": "é\"\u007f", "g": [1e-5, true, null]}""");

        Assert.Equal("""{"a": 1, "b": 1.0, "c": 2.5, "d": [], "e": {}, "f": "\u00e9\"\u007f", "g": [1e-05, true, null]}""", PlainJson.OneLine(node));
        Assert.Equal("{\n  \"a\": [\n    1,\n    0.5\n  ],\n  \"b\": {}\n}", PlainJson.Indented(new JsonObject { ["a"] = new JsonArray { 1, PlainJson.Real(0.5) }, ["b"] = new JsonObject() }));
    }
}
