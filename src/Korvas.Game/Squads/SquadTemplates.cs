/*
 * Fills the world's template registry with a builder for the squad object and one for each
 * distinct soldier template name. Register only hands over the builders; BuildSquad and
 * BuildSoldier each assemble a fresh object from components that refer to one another through
 * properties. Those references are filled in before the linked parts are attached, so code that
 * runs on attaching finds its partners set.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Engine.Navigation;
using Korvas.Engine.Physics;
using Korvas.Engine.Rendering;
using Korvas.Game.Content;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// The object templates of the battle: one squad object and one soldier object per soldier template
/// name of the catalogue. Soldiers start hidden; the rules of their army draw them.
/// </summary>
public static class SquadTemplates
{
    public const string SquadTemplate = "squad";
    /// <summary>
    /// Radius of the trigger sphere in BuildSoldier; a horseman gets 1.6 times this, 0.35 × 1.6 =
    /// 0.56.
    /// </summary>
    public const float SoldierRadius = 0.35f;

    /// <summary>Registers the squad template and the soldier templates the catalogue names.</summary>
    public static void Register(World world, IEnumerable<SquadParams> catalogue)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(catalogue);
        BattleLayers.Setup(PhysicsWorld.Of(world));
        world.Templates.Register(SquadTemplate, BuildSquad);
        foreach (var kind in catalogue)
        {
            string name = kind.SoldierTemplate;
            // An empty name is skipped, and the first entry to use a name fixes its soldier type:
            // a later entry with the same name but another type changes nothing.
            if (string.IsNullOrEmpty(name) || world.Templates.Contains(name)) continue;
            var type = kind.SoldierType;
            world.Templates.Register(name, w => BuildSoldier(w, name, type));
        }
    }

    private static string[] BuildDeathClipNames()
    {
        // The names are the prefix followed by 0 up to DeathClipCount − 1, so the clip library
        // must number its death clips the same way.
        var names = new string[SoldierClips.DeathClipCount];
        for (int i = 0; i < names.Length; i++) names[i] = SoldierClips.DeathPrefix + i;
        return names;
    }

    /// <summary>
    /// A type without its own case gets the swordsman model, so a new soldier type needs a line
    /// here to look different.
    /// </summary>
    public static SoldierModel ModelOf(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Archer => SoldierModel.Archer,
        FightData.SoldierType.Horseman => SoldierModel.Horseman,
        _ => SoldierModel.Swordsman,
    };

    public static SceneObject BuildSquad(World world)
    {
        var o = world.CreateObject("squad");
        o.Tag = "PlayerSquad";
        o.Layer = BattleLayers.SquadColliderEnemyLayer;
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkTransform>();
        var region = o.AddComponent<BoxCollider>();
        region.IsTrigger = true;
        region.Size = new Vector3(10f, 2f, 4f);
        var events = o.AddComponent<SquadEventManager>();
        var agent = o.AddComponent<NavAgent>();
        // With both updates off the agent leaves the object's position and rotation alone, even
        // after something enables it.
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Speed = 0f;
        agent.Enabled = false;
        var holder = new MultiplayerSquadHolder { SelectedCollider = region, PathAgent = agent, SquadEventManager = events };
        var squad = new Squad { SquadHolder = holder };
        // Holder and squad point at each other, so one link can only be set once both exist.
        holder.Squad = squad;
        o.AddComponent(holder);
        o.AddComponent(squad);
        o.AddComponent(new SquadColliderHandler { SquadHolder = holder });
        o.AddComponent(new SquadDistanceController { SquadHolder = holder });
        return o;
    }

    public static SceneObject BuildSoldier(World world, string templateName, FightData.SoldierType type)
    {
        var o = world.CreateObject(templateName);
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkTransform>();
        var rb = o.AddComponent<Rigidbody>();
        var collider = o.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = type == FightData.SoldierType.Horseman ? SoldierRadius * 1.6f : SoldierRadius;
        collider.Center = new Vector3(0f, 0.9f, 0f);

        // The visible parts sit on a child object, while networking, physics and the soldier logic
        // stay on the root.
        var bodyObject = world.CreateObject("body", parent: o.Transform);
        var renderer = bodyObject.AddComponent<MeshRenderer>();
        // The template name doubles as the mesh name, so a catalogue name must also name a mesh.
        renderer.Mesh = templateName;
        renderer.Enabled = false;
        var animator = bodyObject.AddComponent<ClipPlayer>();
        // One clip library per model and world, shared by all its soldiers.
        animator.Library = SoldierClips.For(world, ModelOf(type));
        var body = bodyObject.AddComponent<SoldierBody>();
        // The soldier needs this object at construction, so its own link back to the soldier is
        // filled in further down.
        var color = new SoldierColor { Renderer = renderer };

        var soldier = new Soldier
        {
            BodyAnimator = animator,
            DeathAnimations = BuildDeathClipNames(),
            SoldierBody = body,
            SoldierColorController = color,
            MeshRender = renderer,
        };
        var mover = new SoldierMover { Soldier = soldier, Rb = rb };
        var combat = new SoldierCombat { Soldier = soldier };
        var state = new SoldierState { Soldier = soldier };
        var health = new SoldierHealth { Soldier = soldier };
        // Health is reached through combat; the soldier gets no direct link to it here.
        combat.SoldierHealth = health;
        soldier.SoldierMover = mover;
        soldier.SoldierCombat = combat;
        soldier.SoldierState = state;
        mover.SoldierCombat = combat;
        color.Soldier = soldier;
        o.AddComponent(soldier);
        o.AddComponent(mover);
        o.AddComponent(combat);
        o.AddComponent(state);
        o.AddComponent(health);
        // Only archers carry this component, so code that looks it up must expect null on other
        // soldiers.
        if (type == FightData.SoldierType.Archer) o.AddComponent(new SoldierArcher { Soldier = soldier });
        bodyObject.AddComponent(color);
        return o;
    }
}
