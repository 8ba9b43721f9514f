/*
 * Walks the whole Key enum except None, so a newly added key without a window key, or with one
 * already taken, fails here by name.
 */
using Korvas.Desktop.Input;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key_and_maps_back()
    {
        var seen = new HashSet<int>();
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var raylib = KeyMap.ToRaylib(key);
            Assert.True(raylib != 0, $"{key} has no window key");
            Assert.True(seen.Add((int)raylib), $"{key} shares its window key {raylib}");
            Assert.Equal(key, KeyMap.FromRaylib(raylib));
        }
    }
}
