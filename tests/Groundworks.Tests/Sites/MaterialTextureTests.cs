/*
 * Checks the generated material textures from two sides: that they tile without a seam, and that
 * materials can be told apart. The tiling test samples texels directly through the material's slot
 * and compares them one tile over, while the other test works on finished textures, averaging each
 * to one colour. Both rely on DumpController.materialSlot to turn a material name into an index.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Sites;

public class MaterialTextureTests
{
    [Theory]
    [InlineData(DumpController.Dirt)]
    [InlineData(DumpController.Sand)]
    [InlineData(DumpController.Iron)]
    [InlineData(DumpController.Rubble)]
    public void Texture_pattern_repeats_exactly_one_tile_over_so_its_edges_meet(string material)
    {
        Assert.Equal((256, 256), (MaterialTextures.For(material).Width, MaterialTextures.For(material).Height));
        int slot = DumpController.materialSlot(material);
        for (int i = 0; i < 64; i++)
        {
            // Centre of every fourth texel: i = 0 gives 0.5/256, i = 63 gives 252.5/256.
            float a = (i * 4 + 0.5f) / 256f;
            // Samples the first column, the first row and a diagonal, so both the edges and the
            // interior are covered.
            foreach (var (u, v) in new[] { (0.5f / 256f, a), (a, 0.5f / 256f), (a, 1f - a) })
            {
                var here = MaterialTextures.Texel(slot, u, v, 0, 0);
                AssertClose(here, MaterialTextures.Texel(slot, u + 1f, v, 0, 0));
                AssertClose(here, MaterialTextures.Texel(slot, u, v + 1f, 0, 0));
            }
        }
    }

    /// <summary>
    /// Sums the channel differences, so tiny float errors from adding a whole tile to u or v still
    /// pass.
    /// </summary>
    private static void AssertClose(Color a, Color b) =>
        Assert.True(MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 1e-3f, $"{a} and {b}");

    [Fact]
    public void The_four_materials_differ_at_a_glance_and_unknown_names_look_like_dirt()
    {
        var names = new[] { DumpController.Dirt, DumpController.Sand, DumpController.Iron, DumpController.Rubble };
        var means = names.Select(n => Mean(MaterialTextures.For(n))).ToArray();
        // Starting b at a + 1 compares each pair once: four materials give six pairs.
        for (int a = 0; a < means.Length; a++)
            for (int b = a + 1; b < means.Length; b++)
                Assert.True(Distance(means[a], means[b]) > 0.12f, $"{names[a]} and {names[b]} look alike");

        // Assert.Same demands the same texture instance, so an unknown name must not build a
        // texture of its own.
        Assert.Same(MaterialTextures.Dirt, MaterialTextures.For(DumpController.Soil));
        Assert.Same(MaterialTextures.Dirt, MaterialTextures.For("Gravel"));
        var looks = MaterialTextures.CreatePileMaterials();
        // The pile materials are indexed by slot, so their order must agree with materialSlot.
        for (int i = 0; i < names.Length; i++)
            Assert.Same(MaterialTextures.For(names[i]), looks[DumpController.materialSlot(names[i])].Texture);
    }

    private static Color Mean(Texture t)
    {
        // Doubles keep the sum of 65,536 texels accurate before it is narrowed to float.
        double r = 0, g = 0, b = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        double n = t.Width * t.Height;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
