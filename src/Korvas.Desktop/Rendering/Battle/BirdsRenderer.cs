using System.Numerics;
using Korvas.Game.Scenery;
using Raylib_cs;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>Draws the ambient birds: a dark body and two beating wings each, and a faint shadow on the ground below.</summary>
public static class BirdsRenderer
{
    private const float HalfSpan = 0.8f;

    /// <summary>Draws inside an open 3D scene, back faces shown, depth not written.</summary>
    public static void Draw(ReadOnlySpan<Bird> birds)
    {
        var colour = new Color(46, 42, 40, 255);
        var shade = new Color(20, 24, 18, 40);
        foreach (var b in birds)
        {
            float yaw = b.Yaw * (MathF.PI / 180f);
            var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var right = new Vector3(forward.Z, 0, -forward.X);
            // The wings beat down fast and rise slowly; now and then the flock glides.
            float beat = MathF.Sin(b.WingPhase * MathF.Tau);
            var lift = new Vector3(0, beat * 0.45f, 0);
            var p = b.Position;
            var nose = p + forward * 0.35f;
            var tail = p - forward * 0.35f;
            var leftTip = p - right * HalfSpan + lift - forward * 0.1f;
            var rightTip = p + right * HalfSpan + lift - forward * 0.1f;
            var front = p + forward * 0.12f;
            var back = p - forward * 0.15f;
            Raylib.DrawTriangle3D(front, back, leftTip, colour);
            Raylib.DrawTriangle3D(back, front, rightTip, colour);
            Raylib.DrawLine3D(nose, tail, colour);
            var ground = new Vector3(p.X, 0.05f, p.Z);
            Raylib.DrawTriangle3D(ground + forward * 0.3f, ground - right * HalfSpan * 0.8f, ground + right * HalfSpan * 0.8f, shade);
        }
    }
}
