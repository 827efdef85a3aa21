/*
 * Checks that masking shows four characters at each end from a length of sixteen on; fifteen
 * characters become ***, empty text stays empty and null becomes the word null.
 */
using Lumora.Utility;

namespace Framework.Tests.Utility;

public class SensitiveTextTests
{
    [Theory]
    [InlineData("2db9b1dc-6a7f-4078-9a13-f21a8167a678", "2db9…a678")]
    [InlineData("00000000-0000-0000-0000-000000000000", "0000…0000")]
    [InlineData("0123456789abcdef", "0123…cdef")]
    [InlineData("0123456789abcde", "***")]
    [InlineData("abc", "***")]
    [InlineData("", "")]
    [InlineData(null, "null")]
    public void Keeps_four_characters_at_each_end_of_long_values_only(string? value, string expected)
    {
        Assert.Equal(expected, SensitiveText.Mask(value));
    }
}
