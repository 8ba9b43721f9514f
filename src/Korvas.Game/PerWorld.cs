using Korvas.Engine;

namespace Korvas.Game;

/// <summary>Services that every world has exactly one of, made on first use and kept in its singletons.</summary>
public static class PerWorld
{
    public static T Get<T>(World world, Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Singletons.Get<T>();
        if (s is null) world.Singletons.Set(s = create(world));
        return s;
    }
}
