/*
 * Checks the numbers behind the battle scene without drawing anything. Shape builds a terrain for
 * each style, and the terrain tests sample its height and colour at chosen points: on the field,
 * just past its edge and far outside. The remaining tests take the grass texture's pixels, the
 * soldiers' colours and the dust particles on their own. Limits are mostly loose ranges, so the
 * look can be tuned as long as the stated property holds.
 */
using System.Numerics;
using Korvas.Desktop.Rendering.Battle;
using Korvas.Desktop.Rendering.Terrain;

namespace Korvas.Desktop.Tests;

public class BattlefieldTests
{
    private static TerrainShape Shape(TerrainStyle style) => style switch
    {
        TerrainStyle.Pass => new TerrainShape(style, new Vector2(0, -30), new Vector2(250, 130), [(new Vector3(0, 10, 24), new Vector3(250, 20, 12), 0f)]),
        TerrainStyle.Castle => new TerrainShape(style, new Vector2(0, 15), new Vector2(250, 170), [(new Vector3(0, 3, 42), new Vector3(4, 6, 30), 0f)]),
        _ => new TerrainShape(style, Vector2.Zero, new Vector2(260, 200), []),
    };

    [Theory]
    [InlineData(TerrainStyle.Road)]
    [InlineData(TerrainStyle.Castle)]
    [InlineData(TerrainStyle.Pass)]
    public void The_field_is_flat_the_land_meets_it_at_its_edge_and_the_same_place_looks_the_same(TerrainStyle style)
    {
        var shape = Shape(style);
        // The corner with the smallest X and Z. The vectors are two-dimensional, so their Y holds
        // the world's Z.
        var low = shape.Centre - shape.Half;
        for (int i = 0; i <= 20; i++)
            for (int j = 0; j <= 20; j++)
            {
                // Steps of a tenth of Half from the low corner: 0 is one edge, 10 the centre and
                // 20 the opposite edge, so both borders are sampled.
                float x = low.X + i * shape.Half.X / 10, z = low.Y + j * shape.Half.Y / 10;
                // The battle is fought on a plane: what is drawn there must be where the soldiers stand.
                Assert.Equal(0f, shape.Height(x, z));
                // The second shape is built anew, so equal colours mean that shading depends on
                // place and style, not on a random seed or on earlier calls.
                Assert.Equal(shape.Shaded(x, z), Shape(style).Shaded(x, z));
            }
        // Just outside the edge the land has not jumped (no crack, no wall at the border).
        Assert.InRange(shape.Height(low.X - 0.5f, shape.Centre.Y), -0.3f, 0.3f);
        // (Behind the pass's cliff the mountain's foot climbs at once: nothing there is seen.)
        Assert.InRange(shape.Height(shape.Centre.X, low.Y + shape.Half.Y * 2 + 0.5f), -0.3f, style == TerrainStyle.Pass ? 2f : 0.3f);
    }

    [Fact]
    public void Hills_close_the_meadows_and_the_pass_lies_between_mountain_and_sea()
    {
        foreach (var style in new[] { TerrainStyle.Road, TerrainStyle.Castle })
        {
            var s = Shape(style);
            // Samples 200 units past the edge, far beyond the strip where the land must still meet
            // the field.
            Assert.True(s.Height(s.Centre.X - s.Half.X - 200, s.Centre.Y + 40) > 12, $"{style}: no hills to the west");
            Assert.True(s.Height(s.Centre.X + 60, s.Centre.Y + s.Half.Y + 200) > 12, $"{style}: no hills to the north");
        }
        var pass = Shape(TerrainStyle.Pass);
        // The sea lies on the low Z side: shore - 60 is out in the water and shore + 2 is just
        // inside the field. The cliff is on the high Z side.
        float shore = pass.Centre.Y - pass.Half.Y;
        Assert.True(pass.Height(10, shore - 60) < TerrainShape.SeaLevel - 2, "the sea is not below its surface");
        Assert.True(pass.Height(10, pass.Centre.Y + pass.Half.Y + 30) > 20, "no mountain behind the cliff");
        // Sand along the shore, drier earth up the field.
        var sand = pass.Albedo(10, shore + 2);
        // The sum of the three channels serves as brightness, so sand must be lighter than the
        // middle of the field.
        var field = pass.Albedo(10, pass.Centre.Y);
        Assert.True(sand.X + sand.Y + sand.Z > field.X + field.Y + field.Z);
    }

    [Fact]
    public void The_road_is_earth_and_the_meadow_beside_it_is_grass()
    {
        var road = Shape(TerrainStyle.Road);
        for (float z = -90; z <= 90; z += 15)
        {
            // Repeats the road's winding line, so it must change together with the terrain's. With
            // the centre at 0, the middle is at X 5 for z 0 and about X 9 for z 90.
            float middle = road.Centre.X + 5 + 4 * MathF.Sin(z * 0.018f);
            var onRoad = road.Albedo(middle, z);
            var beside = road.Albedo(middle + 25, z);
            Assert.True(onRoad.X > onRoad.Y * 1.05f, $"road at z {z} is {onRoad}");
            Assert.True(beside.Y > beside.X, $"meadow at z {z} is {beside}");
        }
    }

    [Fact]
    public void The_grass_texture_averages_to_a_half_and_repeats_without_a_seam()
    {
        var p = GrassTexture.Pixels();
        int n = GrassTexture.Size;
        // The middle of the byte range is 127.5, so the mean may stray about ten steps either way.
        Assert.InRange(p.Average(v => (double)v), 118, 138);
        // Difference between two pixels given as column and row; the array is stored row by row.
        double Step(int ax, int ay, int bx, int by) => Math.Abs(p[ay * n + ax] - p[by * n + bx]);
        double inside = 0, acrossX = 0, acrossY = 0;
        for (int i = 0; i < n; i++)
        {
            // Adds one sideways and one downward step per pass, so half of inside compares with
            // either seam. If inner steps average 10, a seam may average just under 16.
            inside += Step(100, i, 101, i) + Step(i, 100, i, 101);
            acrossX += Step(n - 1, i, 0, i);
            acrossY += Step(i, n - 1, i, 0);
        }
        // Stepping over the wrap differs no more than stepping between two pixels inside it.
        Assert.True(acrossX < inside / 2 * 1.6, $"seam across X: {acrossX / n:0.0} against {inside / 2 / n:0.0}");
        Assert.True(acrossY < inside / 2 * 1.6, $"seam across Y: {acrossY / n:0.0} against {inside / 2 / n:0.0}");
    }

    [Theory]
    [InlineData(84, 84, 84)]
    [InlineData(150, 0, 0)]
    [InlineData(120, 175, 120)]
    [InlineData(110, 30, 135)]
    public void Army_colours_are_drawn_strong_and_keep_their_hue(int r, int g, int b)
    {
        var palette = new Vector3(r, g, b) / 255f;
        var drawn = SoldierGather.Vivid(palette);
        // The first case starts at 84 / 255, about 0.33, so its channels must be raised well above
        // the palette value.
        Assert.True(MathF.Max(drawn.X, MathF.Max(drawn.Y, drawn.Z)) >= 0.79f, $"{drawn} is dull");
        // The strongest channel stays the strongest (red stays red, green green).
        int Strongest(Vector3 c) => c.X >= c.Y && c.X >= c.Z ? 0 : c.Y >= c.Z ? 1 : 2;
        // Grey is left out because it has no strongest channel to keep.
        if (r != g || g != b) Assert.Equal(Strongest(palette), Strongest(drawn));
        // A strength of 0 must hand the palette colour back unchanged.
        Assert.Equal(palette, SoldierGather.Vivid(palette, 0));
    }

    [Fact]
    public void Dust_keeps_to_its_ring_and_settles()
    {
        var dust = new BattleDust(50);
        // 400 kicks go into room for 50, so the ring has to stay full without growing past its
        // size.
        for (int i = 0; i < 400; i++) dust.Kick(new Vector3(i, 0, 0), new Vector3(3, 0, 0), Vector3.One);
        dust.Fall(Vector3.Zero, Vector3.One, blood: true);
        dust.Update(0.1f);
        Assert.Equal(50, dust.Alive);
        // 40 steps of 0.1 add four seconds, by which time the last particle must be gone.
        for (int i = 0; i < 40; i++) dust.Update(0.1f);
        Assert.Equal(0, dust.Alive);
        // A ring without room must accept kicks and updates without failing, for instance on an
        // index taken modulo zero.
        var none = new BattleDust(0);
        none.Kick(Vector3.Zero, Vector3.One, Vector3.One);
        none.Update(0.1f);
        Assert.Equal(0, none.Alive);
    }
}
