/*
 * Pins Hash.StringToHash to fixed 32-bit FNV-1a values, so a change to its encoding, constants or
 * null handling fails here.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class HashTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    // Non-ASCII text must hash its UTF-8 bytes, not UTF-16 code units.
    [InlineData("é", 0x1E9DE8C1u)]
    [InlineData("日本", 0x9F26EE51u)]
    [InlineData("\U0001F600", 0x33A29608u)]
    public void StringToHash_matches_fnv1a_over_utf8(string text, uint expected)
    {
        // The table is unsigned; unchecked keeps the bits, so 0x811C9DC5 becomes a negative int
        // instead of overflowing.
        Assert.Equal(unchecked((int)expected), Hash.StringToHash(text));
    }

    [Fact]
    public void StringToHash_of_null_is_that_of_empty()
    {
        Assert.Equal(Hash.StringToHash(""), Hash.StringToHash(null));
    }
}
