using System.Numerics;
using Korvas.Engine.Animation;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The soldiers' bodies for drawing posed: every part is built in the frame of the engine bone
/// it moves with (sized from the skeleton's boxes), so the GPU places it with that bone's
/// matrix. Faces the body hides are left out. The far level of detail keeps what a figure a
/// few dozen pixels tall can show, the tiny one what a figure under three dozen can.
/// </summary>
public static class SoldierBodies
{
    private static readonly Color Skin = new(222, 170, 128, 0);
    private static readonly Color Leather = new(92, 64, 44, 0);
    private static readonly Color Boots = new(70, 50, 36, 0);
    private static readonly Color Metal = new(176, 178, 186, 0);
    private static readonly Color Wood = new(126, 88, 52, 0);
    private static readonly Color String = new(226, 220, 200, 0);
    private static readonly Color Coat = new(116, 78, 48, 0);
    private static readonly Color Mane = new(58, 40, 28, 0);
    private static readonly Color Tunic = new(255, 255, 255, 255);
    private static readonly Color Shield = new(215, 215, 215, 255);
    private static readonly Color Skirt = new(150, 150, 150, 255);

    public static MeshBuilder Build(SoldierModel model, BodyDetail detail = BodyDetail.Near)
    {
        var skeleton = Skeleton.ForModel(model);
        var m = new MeshBuilder();
        if (detail == BodyDetail.Far) Far(m, skeleton, model);
        else if (detail == BodyDetail.Tiny) Tiny(m, skeleton, model);
        else
        {
            switch (model)
            {
                case SoldierModel.Swordsman: Foot(m, skeleton, archer: false); break;
                case SoldierModel.Archer: Foot(m, skeleton, archer: true); break;
                case SoldierModel.Horseman: Rider(m, skeleton); Horse(m, skeleton); break;
                default: throw new ArgumentOutOfRangeException(nameof(model), model, "no body for this model");
            }
        }
        return m;
    }

    /// <summary>
    /// The far body, drawn without back-face culling: the trunk keeps three faces of its box, limbs
    /// become crossed cards and blades, bows and shields single cards; about a third of the near
    /// body's triangles.
    /// </summary>
    private static void Far(MeshBuilder m, Skeleton s, SoldierModel model)
    {
        if ((uint)model > (uint)SoldierModel.Horseman) throw new ArgumentOutOfRangeException(nameof(model), model, "no body for this model");
        bool archer = model == SoldierModel.Archer, mounted = model == SoldierModel.Horseman;
        // Seen from both sides, one face of each opposite pair draws the box's outline; the ones
        // the sun lights, since both sides of a face take its light.
        const BoxFaces trunk = BoxFaces.Top | BoxFaces.Back | BoxFaces.Right;
        Box(m, s, SoldierBone.Torso, Tunic, trunk);
        var head = s.BoxSize((int)SoldierBone.Head);
        On(m, SoldierBone.Head);
        m.Diamond(s.BoxOffset((int)SoldierBone.Head) - new Vector3(0, head.Y * 0.2f, 0), head.X * 0.62f, head.Y * 1.7f, archer ? Leather : Metal, bottomHalf: false);
        if (!mounted) Cross(m, s, Boots, SoldierBone.LegLeft, SoldierBone.LegRight);
        if (archer)
        {
            On(m, SoldierBone.Weapon);
            var (tipUp, tipDown) = BowTips();
            m.Beam(Vector3.Zero, tipUp, 0.06f, Wood, BoxFaces.Top);
            m.Beam(Vector3.Zero, tipDown, 0.06f, Wood, BoxFaces.Top);
        }
        Kit(m, s, archer);
        if (!mounted) return;
        Box(m, s, SoldierBone.Horse, Coat, trunk);
        var neck = s.BoxSize((int)SoldierBone.HorseHead);
        var neckAt = s.BoxOffset((int)SoldierBone.HorseHead);
        On(m, SoldierBone.HorseHead);
        m.Cross(neckAt, neck, Coat);
        m.Box(neckAt + new Vector3(0, neck.Y / 2 + 0.02f, 0.14f), new(0.24f, 0.24f, 0.56f), Coat, BoxFaces.Top | BoxFaces.Left,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        Cross(m, s, Coat, SoldierBone.HorseLegFrontLeft, SoldierBone.HorseLegFrontRight, SoldierBone.HorseLegBackLeft, SoldierBone.HorseLegBackRight);
    }

    /// <summary>
    /// The tiny body, drawn without back-face culling, for figures under three dozen pixels tall:
    /// the head is two crossed triangles, each limb one card turned half-way between front and
    /// side (neighbours turned the other way, so no pair is ever seen edge-on together), the bow
    /// one card. About seven tenths of the far body's triangles.
    /// </summary>
    private static void Tiny(MeshBuilder m, Skeleton s, SoldierModel model)
    {
        if ((uint)model > (uint)SoldierModel.Horseman) throw new ArgumentOutOfRangeException(nameof(model), model, "no body for this model");
        bool archer = model == SoldierModel.Archer, mounted = model == SoldierModel.Horseman;
        // The trunk keeps the far body's three faces: seen from above, its top is much of the army colour.
        const BoxFaces trunk = BoxFaces.Top | BoxFaces.Back | BoxFaces.Right;
        Box(m, s, SoldierBone.Torso, Tunic, trunk);
        var head = s.BoxSize((int)SoldierBone.Head);
        On(m, SoldierBone.Head);
        m.Tent(s.BoxOffset((int)SoldierBone.Head) - new Vector3(0, head.Y * 0.2f, 0), head.X * 0.62f, head.Y * 1.7f, archer ? Leather : Metal);
        if (!mounted)
        {
            Card(m, s, Boots, SoldierBone.LegLeft, 1);
            Card(m, s, Boots, SoldierBone.LegRight, -1);
        }
        if (archer)
        {
            On(m, SoldierBone.Weapon);
            var (tipUp, tipDown) = BowTips();
            m.Beam(tipUp, tipDown, 0.1f, Wood, BoxFaces.Top);
        }
        Kit(m, s, archer);
        if (!mounted) return;
        Box(m, s, SoldierBone.Horse, Coat, trunk);
        var neck = s.BoxSize((int)SoldierBone.HorseHead);
        var neckAt = s.BoxOffset((int)SoldierBone.HorseHead);
        Card(m, s, Coat, SoldierBone.HorseHead, 1);
        m.Box(neckAt + new Vector3(0, neck.Y / 2 + 0.02f, 0.14f), new(0.24f, 0.24f, 0.56f), Coat, BoxFaces.Top,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        Card(m, s, Coat, SoldierBone.HorseLegFrontLeft, 1);
        Card(m, s, Coat, SoldierBone.HorseLegFrontRight, -1);
        Card(m, s, Coat, SoldierBone.HorseLegBackLeft, -1);
        Card(m, s, Coat, SoldierBone.HorseLegBackRight, 1);
    }

    // Blade and shield, or an archer's slung shield: the far and tiny bodies carry them alike.
    private static void Kit(MeshBuilder m, Skeleton s, bool archer)
    {
        if (archer)
        {
            Box(m, s, SoldierBone.Shield, Shield, BoxFaces.Back, new Vector3(1, 1, 1.5f));
            return;
        }
        Box(m, s, SoldierBone.Weapon, Metal, BoxFaces.Top);
        Box(m, s, SoldierBone.Shield, Shield, BoxFaces.Left);
    }

    // One upright card through the bone's box, turned 45° one way or the other about the upright.
    private static void Card(MeshBuilder m, Skeleton s, Color colour, SoldierBone bone, int turn)
    {
        On(m, bone);
        var size = s.BoxSize((int)bone);
        float width = MathF.Max(size.X, size.Z);
        m.Box(s.BoxOffset((int)bone), new Vector3(width, size.Y, 0), colour, BoxFaces.Front,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 4));
    }

    private static void Cross(MeshBuilder m, Skeleton s, Color colour, params ReadOnlySpan<SoldierBone> limbs)
    {
        foreach (var bone in limbs)
        {
            On(m, bone);
            m.Cross(s.BoxOffset((int)bone), s.BoxSize((int)bone), colour);
        }
    }

    // The bow lies along the arm's forward axis, tilted a little up, so it stands upright when
    // the arm is raised to shoot; its tips bend back toward the archer.
    private static (Vector3 Up, Vector3 Down) BowTips()
    {
        var along = Vector3.Normalize(new Vector3(0, 0.34f, 0.94f));
        var back = Vector3.Normalize(new Vector3(0, 0.94f, -0.34f));
        return (along * 0.62f + back * 0.17f, -along * 0.62f + back * 0.17f);
    }

    private static void On(MeshBuilder m, SoldierBone bone) => m.Bone = (int)bone;

    private static void Box(MeshBuilder m, Skeleton s, SoldierBone bone, Color colour, BoxFaces faces, Vector3? scale = null)
    {
        On(m, bone);
        m.Box(s.BoxOffset((int)bone), s.BoxSize((int)bone) * (scale ?? Vector3.One), colour, faces);
    }

    private static void Man(MeshBuilder m, Skeleton s, Color helmet)
    {
        Box(m, s, SoldierBone.Body, Skirt, BoxFaces.Sides);
        Box(m, s, SoldierBone.Torso, Tunic, BoxFaces.Open);
        var head = s.BoxSize((int)SoldierBone.Head);
        On(m, SoldierBone.Head);
        m.Diamond(s.BoxOffset((int)SoldierBone.Head), head.X * 0.62f, head.Y * 1.25f, helmet, Skin);
        Box(m, s, SoldierBone.ArmLeft, Skin, BoxFaces.Sides);
        Box(m, s, SoldierBone.ArmRight, Skin, BoxFaces.Sides);
        Box(m, s, SoldierBone.LegLeft, Boots, BoxFaces.Sides);
        Box(m, s, SoldierBone.LegRight, Boots, BoxFaces.Sides);
    }

    private static void Sword(MeshBuilder m, Skeleton s)
    {
        On(m, SoldierBone.Weapon);
        var size = s.BoxSize((int)SoldierBone.Weapon);
        var centre = s.BoxOffset((int)SoldierBone.Weapon);
        m.Box(centre, size, Metal, BoxFaces.Top | BoxFaces.Right | BoxFaces.Left);
        // A guard across the blade where the hand holds it.
        m.Box(centre - new Vector3(0, 0, size.Z / 2 - 0.06f), new(0.2f, 0.05f, 0.05f), Wood, BoxFaces.Top | BoxFaces.Front);
    }

    private static void Foot(MeshBuilder m, Skeleton s, bool archer)
    {
        Man(m, s, archer ? Leather : Metal);
        if (archer)
        {
            On(m, SoldierBone.Weapon);
            var (tipUp, tipDown) = BowTips();
            m.Beam(Vector3.Zero, tipUp, 0.05f, Wood);
            m.Beam(Vector3.Zero, tipDown, 0.05f, Wood);
            m.Beam(tipUp, tipDown, 0.015f, String, BoxFaces.Top | BoxFaces.Bottom);
            // The small shield rides on the back.
            Box(m, s, SoldierBone.Shield, Shield, BoxFaces.Back | BoxFaces.Top, new Vector3(1, 1, 1.5f));
        }
        else
        {
            Sword(m, s);
            Box(m, s, SoldierBone.Shield, Shield, BoxFaces.Left | BoxFaces.Right | BoxFaces.Top);
        }
    }

    private static void Rider(MeshBuilder m, Skeleton s)
    {
        Man(m, s, Metal);
        Sword(m, s);
        Box(m, s, SoldierBone.Shield, Shield, BoxFaces.Left | BoxFaces.Right | BoxFaces.Top);
    }

    private static void Horse(MeshBuilder m, Skeleton s)
    {
        Box(m, s, SoldierBone.Horse, Coat, BoxFaces.Open);
        // The neck rises from the chest; the head hangs forward and down from its top.
        var neck = s.BoxSize((int)SoldierBone.HorseHead);
        var neckAt = s.BoxOffset((int)SoldierBone.HorseHead);
        On(m, SoldierBone.HorseHead);
        m.Box(neckAt, neck, Coat, BoxFaces.Sides);
        m.Box(neckAt + new Vector3(0, neck.Y / 2 + 0.02f, 0.14f), new(0.24f, 0.24f, 0.56f), Coat, BoxFaces.All & ~BoxFaces.Back,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        m.Box(neckAt + new Vector3(0, 0.05f, -neck.Z / 2 - 0.03f), new(0.08f, neck.Y * 0.9f, 0.06f), Mane, BoxFaces.Back | BoxFaces.Top);
        foreach (var leg in (ReadOnlySpan<SoldierBone>)[SoldierBone.HorseLegFrontLeft, SoldierBone.HorseLegFrontRight, SoldierBone.HorseLegBackLeft, SoldierBone.HorseLegBackRight])
            Box(m, s, leg, Coat, BoxFaces.Sides);
        On(m, SoldierBone.Horse);
        var body = s.BoxSize((int)SoldierBone.Horse);
        m.Beam(new(0, body.Y * 0.35f, -body.Z / 2), new(0, -body.Y * 0.45f, -body.Z / 2 - 0.22f), 0.1f, Mane);
    }
}
