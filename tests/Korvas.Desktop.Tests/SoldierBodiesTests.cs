/*
 * Checks the soldier meshes against the skeletons that move them, the indexing of meshes, and the
 * frustum that decides what is drawn. Bodies are posed on the processor by Posed, so height, width
 * and weapon movement can be measured in metres without a window. The limits are ranges, not exact
 * figures, which leaves room to reshape a model as long as its proportions and its triangle budget
 * hold.
 */
using System.Numerics;
using Korvas.Desktop.Rendering;
using Korvas.Engine.Animation;

namespace Korvas.Desktop.Tests;

public sealed class SoldierBodiesTests
{
    // Every vertex of a body through its bone's matrix in a pose, as the skinning shader places it.
    private static List<Vector3> Posed(MeshBuilder body, Skeleton skeleton, Pose pose)
    {
        var bones = new Matrix4x4[skeleton.BoneCount];
        skeleton.ComputeModelTransforms(pose, bones);
        // Positions and Bones run in parallel: vertex i hangs from the single bone Bones[i]. The
        // order is kept, so two poses of one body can be compared vertex by vertex.
        return body.Positions.Select((p, i) => Vector3.Transform(p, bones[body.Bones[i]])).ToList();
    }

    [Theory]
    [InlineData(SoldierModel.Swordsman, 1.6f, 2.0f)]
    [InlineData(SoldierModel.Archer, 1.6f, 2.0f)]
    [InlineData(SoldierModel.Horseman, 2.2f, 2.7f)]
    public void Bodies_follow_their_bones_stand_on_the_ground_and_the_far_ones_are_far_cheaper(SoldierModel model, float minTop, float maxTop)
    {
        var skeleton = Skeleton.ForModel(model);
        var rest = new Pose(skeleton);
        foreach (var detail in Enum.GetValues<BodyDetail>())
        {
            var body = SoldierBodies.Build(model, detail);
            // Checked before posing, which uses these numbers as indexes into the bone matrices.
            Assert.All(body.Bones, b => Assert.InRange(b, 0, skeleton.BoneCount - 1));
            var points = Posed(body, skeleton, rest);
            Assert.InRange(points.Min(p => p.Y), -0.05f, 0.05f);
            Assert.InRange(points.Max(p => p.Y), minTop, maxTop);
            // As wide as the near body, or the army thins out with distance.
            var near0 = Posed(SoldierBodies.Build(model), skeleton, rest);
            Assert.InRange(points.Max(p => p.X) - points.Min(p => p.X), 0.6f * (near0.Max(p => p.X) - near0.Min(p => p.X)), 1.2f * (near0.Max(p => p.X) - near0.Min(p => p.X)));
        }
        int near = SoldierBodies.Build(model).TriangleCount, cheap = SoldierBodies.Build(model, BodyDetail.Far).TriangleCount;
        int tiny = SoldierBodies.Build(model, BodyDetail.Tiny).TriangleCount;
        Assert.InRange(near, 40, 160);
        // The far body may have at most half the near one's triangles, and the tiny one at most
        // three quarters of the far one's: 120 near allows 60 far, and 60 far allows 45 tiny.
        Assert.True(cheap * 2 <= near, $"far body {cheap} triangles, near {near}");
        Assert.True(tiny * 4 <= cheap * 3, $"tiny body {tiny} triangles, far {cheap}");

        // The weapon moves with the arm: a strike swings its tip, and only the bones it hangs from move it.
        var clips = SoldierClips.Create(model);
        var strike = new Pose(skeleton);
        clips.Get(model == SoldierModel.Archer ? "attack_distance" : "attack_close")!.Sample(0.4f, strike);
        var body0 = SoldierBodies.Build(model);
        var before = Posed(body0, skeleton, rest);
        var after = Posed(body0, skeleton, strike);
        int weapon = (int)SoldierBone.Weapon;
        // Looks only at vertices hung from the weapon bone. Max throws on an empty sequence, so a
        // body without such vertices fails here too.
        float moved = Enumerable.Range(0, before.Count).Where(i => body0.Bones[i] == weapon).Max(i => Vector3.Distance(before[i], after[i]));
        Assert.True(moved > 0.3f, $"the weapon moved {moved} m");
    }

    [Fact]
    public void Indexed_meshes_share_the_corners_of_a_face_and_keep_every_triangle()
    {
        var m = new MeshBuilder { Bone = 3 };
        m.Box(new Vector3(0, 1, 0), new Vector3(1, 2, 1), default, BoxFaces.Open);
        m.Cross(Vector3.Zero, Vector3.One, default);
        // The open box has five faces of two triangles each, and the cross adds four triangles.
        Assert.Equal(10 + 4, m.TriangleCount);
        Assert.All(m.Bones, b => Assert.Equal(3, b));

        var (corners, indices) = m.Indexed()!.Value;
        // Four corners a face give 28, where the unindexed triangles hold 14 * 3 = 42 vertices.
        Assert.Equal(5 * 4 + 2 * 4, corners.Length);
        // Each entry of corners is a position's index in the builder, so going through indices and
        // then corners must lead back to the same point, in the original triangle order.
        for (int i = 0; i < indices.Length; i++) Assert.Equal(m.Positions[i], m.Positions[corners[indices[i]]]);
    }

    [Fact]
    public void The_view_frustum_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        var camera = BattleCamera.LookingAt(new Vector3(0, 30, -25), Vector3.Zero, 42f);
        // 16:9 matches the 1280 by 720 size below, so the frustum and WorldToScreen agree on where
        // the screen's edge lies.
        var view = ViewFrustum.Of(camera, 16f / 9f);
        var size = new Vector2(1280, 720);

        Assert.True(view.Contains(Vector3.Zero, 1f));
        Assert.False(view.Contains(new Vector3(0, 0, -40), 1f), "behind the camera");
        Assert.False(view.Contains(new Vector3(200, 0, 0), 1f), "far to the side");
        Assert.False(view.Contains(new Vector3(0, 0, 2000), 1f), "beyond the far plane");
        // A figure just off the screen's edge is kept while its radius still reaches in.
        var edge = new Vector3(0, 0, 0);
        while (camera.WorldToScreen(edge, size).X < size.X) edge.X += 0.25f;
        // The search stops at most 0.25 m past the edge, so this centre is at most 0.75 m outside
        // and a radius of 1 still reaches in; 6 m is well out of reach.
        Assert.True(view.Contains(edge + new Vector3(0.5f, 0, 0), 1f));
        Assert.False(view.Contains(edge + new Vector3(6f, 0, 0), 1f));
        // A default frustum, made from no camera, must hide nothing: even a point a million metres
        // away with no radius is kept.
        Assert.True(default(ViewFrustum).Contains(new Vector3(1e6f, 0, 0), 0f));
    }
}
