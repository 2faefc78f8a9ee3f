/*
 * Pins two mappings into raylib: a corner radius becomes twice the radius over the shorter side,
 * held to at most 1 and 0 when a side is empty (10 on 100x40 gives 20/40 = 0.5), and the key table
 * must cover the game's keys except None.
 */
using Quintora.Desktop.Raylib;

namespace Quintora.Tests.Desktop.Raylib;

public class RaylibMappingTests
{
    [Theory]
    [InlineData(10, 100, 40, 0.5f)]
    [InlineData(20, 40, 100, 1f)]
    [InlineData(50, 100, 40, 1f)]
    [InlineData(0, 100, 40, 0f)]
    [InlineData(10, 0, 40, 0f)]
    public void Corner_radius_becomes_raylibs_relative_roundness(float radius, float w, float h, float expected)
    {
        Assert.Equal(expected, RaylibRenderer.Roundness(radius, new Vector2(w, h)), 4);
    }

    [Fact]
    public void Every_game_key_has_a_device_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Game).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
    }
}
