using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>The one object of the battle scene under which dead bodies lie until the scene ends.</summary>
public sealed class BodiesManager : Behaviour
{
    public static BodiesManager? Instance => World.Current?.Singletons.Get<BodiesManager>();

    /// <summary>The scene's manager, or a new one in the active scene when the scene has none.</summary>
    public static BodiesManager Require(World world)
    {
        var found = world.Singletons.Get<BodiesManager>();
        if (found is not null) return found;
        return world.CreateObject("BodiesManager").AddComponent<BodiesManager>();
    }

    public int BodyCount => Transform.Children.Count;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void AddBody(SceneObject soldierModel)
    {
        ArgumentNullException.ThrowIfNull(soldierModel);
        if (soldierModel.IsDestroyed) return;
        soldierModel.Transform.SetParent(Transform, keepWorld: true);
    }
}
