/*
 * Builds a triangle mesh for each soldier kind out of a few coloured boxes and a diamond for the
 * head. Build picks the kind's private method, which adds its parts to a fresh MeshBuilder, and
 * hands that builder to the caller. Parts are placed by centre and full size, so moving or
 * resizing one means checking the parts it touches.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// The soldier models, built by hand from boxes and diamonds: tens of triangles each, because
/// triangle count is what a software renderer pays for. Sizes in metres, feet at y = 0, facing +Z.
/// Parts in the army colour carry tint weight in their vertex alpha.
/// </summary>
public static class SoldierModels
{
    /// <summary>
    /// Alpha is the weight of the army tint here, not opacity: 0 keeps the colour as written, 255
    /// (Tunic and Shield) takes the tint in full.
    /// </summary>
    private static readonly Color Skin = new(222, 170, 128, 0);
    private static readonly Color Leather = new(92, 64, 44, 0);
    private static readonly Color Metal = new(168, 170, 178, 0);
    private static readonly Color Wood = new(120, 84, 50, 0);
    private static readonly Color Horse = new(112, 76, 48, 0);
    private static readonly Color Tunic = new(255, 255, 255, 255);
    private static readonly Color Shield = new(205, 205, 205, 255);

    public static MeshBuilder Build(FigureKind kind)
    {
        var m = new MeshBuilder();
        switch (kind)
        {
            case FigureKind.Swordsman: Swordsman(m); break;
            case FigureKind.Archer: Archer(m); break;
            case FigureKind.Horseman: Horseman(m); break;
            // A kind without a case fails loudly instead of giving an empty mesh.
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "no model for this figure kind");
        }
        return m;
    }

    private static void Swordsman(MeshBuilder m)
    {
        // Centre 0.42 and height 0.84 put the legs from 0 to 0.84, just inside the tunic, which
        // starts at 0.83. The underside rests on the ground, so it is left out.
        m.Box(new(0, 0.42f, 0), new(0.40f, 0.84f, 0.24f), Leather, bottom: false);
        m.Box(new(0, 1.12f, 0), new(0.52f, 0.58f, 0.30f), Tunic);
        m.Diamond(new(0, 1.58f, 0), 0.17f, 0.36f, Skin);
        m.Box(new(0, 1.72f, 0), new(0.30f, 0.12f, 0.30f), Metal);
        m.Box(new(-0.33f, 1.02f, 0.10f), new(0.08f, 0.66f, 0.50f), Shield);
        m.Box(new(0.32f, 1.00f, 0.34f), new(0.06f, 0.06f, 0.72f), Metal);
    }

    private static void Archer(MeshBuilder m)
    {
        m.Box(new(0, 0.42f, 0), new(0.38f, 0.84f, 0.22f), Leather, bottom: false);
        m.Box(new(0, 1.10f, 0), new(0.46f, 0.54f, 0.28f), Tunic);
        m.Diamond(new(0, 1.56f, 0), 0.16f, 0.34f, Skin);
        m.Box(new(0.14f, 1.18f, -0.20f), new(0.14f, 0.56f, 0.14f), Leather, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));
        // The bow: three staves bent around the left hand.
        var hand = new Vector3(-0.34f, 1.10f, 0.26f);
        m.Box(hand, new(0.05f, 0.50f, 0.05f), Wood);
        // A negative turn about X tips the stave's top back towards the archer; the lower stave
        // takes the opposite angle, so both ends curve the same way.
        m.Box(hand + new Vector3(0, 0.42f, -0.08f), new(0.05f, 0.40f, 0.05f), Wood, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f));
        m.Box(hand + new Vector3(0, -0.42f, -0.08f), new(0.05f, 0.40f, 0.05f), Wood, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f));
    }

    private static void Horseman(MeshBuilder m)
    {
        m.Box(new(0, 1.15f, 0), new(0.60f, 0.58f, 1.60f), Horse);
        m.Box(new(0, 0.45f, 0.58f), new(0.48f, 0.90f, 0.16f), Horse, bottom: false);
        m.Box(new(0, 0.45f, -0.58f), new(0.48f, 0.90f, 0.16f), Horse, bottom: false);
        m.Box(new(0, 1.58f, 0.86f), new(0.28f, 0.72f, 0.32f), Horse, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));
        m.Box(new(0, 1.86f, 1.12f), new(0.24f, 0.24f, 0.52f), Horse, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        m.Box(new(0, 1.47f, -0.10f), new(0.66f, 0.08f, 0.70f), Tunic);
        m.Box(new(0, 1.80f, -0.12f), new(0.44f, 0.60f, 0.28f), Tunic);
        m.Diamond(new(0, 2.28f, -0.12f), 0.16f, 0.34f, Skin);
        // The positive turn about X lowers the front end: half of 2.40 times sin 0.12 is about
        // 0.14, which brings the tip to roughly 1.81.
        m.Box(new(0.30f, 1.95f, 0.55f), new(0.05f, 0.05f, 2.40f), Wood, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f));
    }
}
