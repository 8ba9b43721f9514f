using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Rendering;

/// <summary>
/// Where the battle is seen from, in the engine's camera convention: looking along the rotation's
/// +Z with +Y up and +X to the right of the screen, as the engine's own camera converts screen
/// points to the world. The window library's camera would show +X on the left (the other hand),
/// so the battle is drawn through these matrices instead, and a click lands where it is drawn.
/// </summary>
public readonly record struct BattleCamera(Vector3 Position, Quaternion Rotation, float FieldOfView = 42f, float NearClip = 0.3f, float FarClip = 1000f)
{
    /// <summary>The view of an engine camera (perspective; the battle has no orthographic view).</summary>
    public static BattleCamera From(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);

    public static BattleCamera LookingAt(Vector3 position, Vector3 target, float fieldOfView = 42f) =>
        new(position, MathUtil.LookRotation(target - position), fieldOfView);

    /// <summary>World to eye space (System.Numerics order): into the camera's frame, then Z turned to look down -Z as GL expects.</summary>
    public Matrix4x4 View() =>
        Matrix4x4.CreateTranslation(-Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(Rotation)))
        * Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, MathF.Max(aspect, 1e-3f), NearClip, FarClip);

    /// <summary>Screen pixels (origin bottom left, Y up) of a world point in front of the camera.</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View() * Projection(screenSize.X / screenSize.Y));
        return new Vector2((clip.X / clip.W + 1) * 0.5f * screenSize.X, (clip.Y / clip.W + 1) * 0.5f * screenSize.Y);
    }
}
