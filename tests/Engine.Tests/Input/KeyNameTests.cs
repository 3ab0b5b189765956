/*
 * Guards the table that links KeyCode values to the names used in input maps and key lookups. One
 * test walks the whole enum to prove that names and keys match one to one, and the others pin
 * chosen numbers and names and the strings that must be refused.
 */
using Engine;

namespace Engine.Tests;

public class KeyNameTests
{
    [Fact]
    public void Every_key_has_one_name_that_reads_back_to_it()
    {
        // None stands for no key, so it is left out of the count and needs no name.
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        var names = new HashSet<string>();
        foreach (var key in keys)
        {
            var name = KeyNames.NameOf(key);
            Assert.False(string.IsNullOrEmpty(name), $"{key} has no name");
            // Add returns false for a name already seen, which catches two keys sharing one.
            Assert.True(names.Add(name!), $"'{name}' names two keys");
            Assert.Equal(name, name!.ToLowerInvariant());
            Assert.True(KeyNames.TryParse(name, out var back));
            Assert.Equal(key, back);
        }
        // Equal counts show that the table holds no names beyond those of the enum.
        Assert.Equal(keys.Count, KeyNames.All.Count);
    }

    [Theory]
    [InlineData(KeyCode.Space, 32, "space")]
    [InlineData(KeyCode.Alpha0, 48, "0")]
    [InlineData(KeyCode.A, 97, "a")]
    [InlineData(KeyCode.C, 99, "c")]
    [InlineData(KeyCode.Z, 122, "z")]
    [InlineData(KeyCode.Backspace, 8, "backspace")]
    [InlineData(KeyCode.Tab, 9, "tab")]
    [InlineData(KeyCode.Return, 13, "return")]
    [InlineData(KeyCode.Escape, 27, "escape")]
    [InlineData(KeyCode.Delete, 127, "delete")]
    [InlineData(KeyCode.RightShift, 303, "right shift")]
    [InlineData(KeyCode.LeftShift, 304, "left shift")]
    [InlineData(KeyCode.LeftControl, 306, "left ctrl")]
    [InlineData(KeyCode.PageUp, 280, "page up")]
    [InlineData(KeyCode.F5, 286, "f5")]
    [InlineData(KeyCode.F12, 293, "f12")]
    [InlineData(KeyCode.Mouse0, 323, "mouse 0")]
    [InlineData(KeyCode.Mouse2, 325, "mouse 2")]
    public void Stored_key_numbers_and_names_stay_fixed(KeyCode key, int number, string name)
    {
        // Data may hold the number or the name, so changing either would make it point to another
        // key or to none.
        Assert.Equal(number, (int)key);
        Assert.Equal(name, KeyNames.NameOf(key));
    }

    /// <summary>
    /// Matching is exact: a capital letter or a synonym fails, and empty or null gives false rather
    /// than an exception.
    /// </summary>
    [Theory]
    [InlineData("Space")]
    [InlineData("spacebar")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_outside_the_table_are_not_keys(string? name) => Assert.False(KeyNames.TryParse(name, out _));
}
