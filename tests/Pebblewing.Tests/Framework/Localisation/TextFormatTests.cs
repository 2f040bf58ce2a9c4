/*
 * Pins how TextFormat fills numbered placeholders and how it lists the ones a text contains, from
 * data rows alone and without a harness. What cannot be filled has to stay in the text as written.
 */
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework.Localisation;

public sealed class TextFormatTests
{
    /// <summary>
    /// A width pads to the left or, when negative, to the right: 7 in {0,4} gives three spaces and
    /// 7. The formats N0 and Q stay as written although a parameter exists, while 00 turns 7 into
    /// 07. 2147483648 is one more than an int can hold.
    /// </summary>
    public static TheoryData<string, object?[], string> Cases() => new()
    {
        { "Level {0}", [5], "Level 5" },
        { "{1} de {0}", ["enero", "3"], "3 de enero" },
        { "{0}:{1:00}:{2:00}", [4, 7, 9], "4:07:09" },
        { "Only {0:N0} formatted", [1234], "Only {0:N0} formatted" },
        { "No placeholder", [1, 2], "No placeholder" },
        { "Shot {0} of {1}", [3], "Shot 3 of {1}" },
        { "Shot {0} of {1}", [], "Shot {0} of {1}" },
        { "{{0}} is {0}", [2], "{0} is 2" },
        { "{0} and {0:Q}", [5], "5 and {0:Q}" },
        { "{0} {", ["a"], "a {" },
        { "{0} {x} {-1} }", ["a"], "a {x} {-1} }" },
        { "{0} [{0,4}] [{0,-3}]", [7], "7 [   7] [7  ]" },
        { "{0}", [null], "" },
        { "{2147483648} {0}", ["a"], "{2147483648} a" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Placeholders_take_their_parameter_and_anything_else_stays_as_written(string text, object?[] parameters, string expected)
    {
        Assert.Equal(expected, TextFormat.Format(text, parameters));
    }

    /// <summary>
    /// Doubled braces are literal text, so {{2}} adds no index, while a width or format does not
    /// hide one.
    /// </summary>
    [Theory]
    [InlineData("Shot {0} of {1}", new[] { 0, 1 })]
    [InlineData("{1:00} {0,3} {{2}}", new[] { 0, 1 })]
    [InlineData("none {x}", new int[0])]
    public void The_placeholders_of_a_text_are_found_with_or_without_a_format(string text, int[] indexes)
    {
        Assert.Equal(indexes, TextFormat.PlaceholderIndexes(text));
    }
}
