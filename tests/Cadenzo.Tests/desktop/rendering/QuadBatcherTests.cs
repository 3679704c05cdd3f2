using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>The renderer's grouping of quads by texture: what may move, and that the picture stays the one list order draws.</summary>
public sealed class QuadBatcherTests
{
    private const uint A = 10, B = 11, C = 12;

    private static void Item(QuadBatcher q, uint texture, float x0, float y0, float x1, float y1, uint tag, bool mipmapped = false)
    {
        q.Add(texture, new Vector2(x0, y1), Vector2.Zero, new Vector2(x1, y1), Vector2.Zero, new Vector2(x1, y0), Vector2.Zero, new Vector2(x0, y0), Vector2.Zero, tag, tag, tag, tag, mipmapped);
        q.EndItem();
    }

    /// <summary>Batches as "texture:tag,tag" in drawing order.</summary>
    private static string Describe(QuadBatcher q)
    {
        var parts = new List<string>();
        foreach (var b in q.Batches)
        {
            var tags = new List<string>();
            for (int u = b.FirstUnit; u >= 0; u = q.UnitAt(u).Next)
            {
                var unit = q.UnitAt(u);
                for (int i = unit.QuadStart; i < unit.QuadStart + unit.QuadCount; i++)
                {
                    tags.Add(q.QuadAt(i).C0.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            parts.Add((b.Texture == QuadBatcher.Solid ? "plain" : b.Texture.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ":" + string.Join(",", tags));
        }
        return string.Join(" | ", parts);
    }

    // Items: texture (0 = plain colour), rectangle x0 y0 x1 y1; A and B have a white spot, C has none.
    [Theory]
    [InlineData("A 0 0 10 10; B 20 0 30 10; A 40 0 50 10", "10:1,3 | 11:2")]
    [InlineData("A 0 0 10 10; B 20 0 30 10; A 25 5 35 15", "10:1 | 11:2 | 10:3")]
    [InlineData("A 0 0 10 10; B 20 0 30 10; A 5 5 15 15", "10:1,3 | 11:2")]
    [InlineData("A 0 0 10 10; B 10 0 20 10; A 20 0 30 10", "10:1,3 | 11:2")]
    [InlineData("A 0 0 10 10; B 0 0 10 10; 0 0 0 10 10", "10:1 | 11:2,3")]
    [InlineData("A 0 0 10 10; C 0 0 10 10; 0 0 0 10 10", "10:1 | 12:2 | plain:3")]
    [InlineData("0 0 0 100 100; B 10 10 20 20", "11:1,2")]
    [InlineData("0 0 0 100 100; C 10 10 20 20", "plain:1 | 12:2")]
    [InlineData("B 0 0 10 10; A 50 50 60 60; 0 0 0 10 10", "11:1 | 10:2,3")]
    [InlineData("B 0 0 10 10; C 50 50 60 60; 0 0 0 10 10", "11:1,3 | 12:2")]
    [InlineData("A 0 0 10 10; B 0 0 10 10; C 0 0 10 10; A 20 0 30 10; B 20 0 30 10; C 20 0 30 10", "10:1,4 | 11:2,5 | 12:3,6")]
    public void Items_join_an_earlier_batch_of_their_texture_only_over_items_they_do_not_overlap(string items, string expected)
    {
        var q = new QuadBatcher();
        q.SetWhiteSpot(B, new Vector2(0.5f, 0.5f));
        q.SetWhiteSpot(A, new Vector2(0.25f, 0.25f));
        uint tag = 0;
        foreach (var item in items.Split(';', StringSplitOptions.TrimEntries))
        {
            var f = item.Split(' ');
            uint tex = f[0] switch { "A" => A, "B" => B, "C" => C, _ => QuadBatcher.Solid };
            Item(q, tex, float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture), ++tag);
        }
        if (expected.Contains("plain", StringComparison.Ordinal))
        {
            // A plain run left on its own is drawn from the default texture.
            Assert.Contains(q.Batches.ToArray(), b => b.Texture == QuadBatcher.Solid);
        }
        Assert.Equal(expected, Describe(q));
    }

    [Fact]
    public void An_item_changing_texture_part_way_is_split_and_its_second_part_stays_after_its_first()
    {
        var q = new QuadBatcher();
        Item(q, B, 0, 0, 10, 10, 1);
        // One item: a quad on A, then one on B over it.
        q.Add(A, new Vector2(0, 10), Vector2.Zero, new Vector2(10, 10), Vector2.Zero, new Vector2(10, 0), Vector2.Zero, new Vector2(0, 0), Vector2.Zero, 2);
        q.Add(B, new Vector2(0, 10), Vector2.Zero, new Vector2(10, 10), Vector2.Zero, new Vector2(10, 0), Vector2.Zero, new Vector2(0, 0), Vector2.Zero, 3);
        q.EndItem();
        Assert.Equal("11:1 | 10:2 | 11:3", Describe(q));
        Assert.False(q.UnitAt(q.Batches[1].FirstUnit).Plain);

        q.Clear();
        Assert.Equal(0, q.BatchCount);
        Assert.Equal(0, q.QuadCount);
    }

    /// <summary>
    /// Text (read through mipmaps, "m") and pictures on one texture: by default a run keeps to a batch
    /// of its own kind only where one is open to it, else it joins the other kind's (which then reads
    /// through the mipmaps), so no batch is added; with the kinds kept apart they never share one.
    /// </summary>
    [Theory]
    [InlineData(false, "A 0 0 10 10; B 20 0 30 10; Am 40 0 50 10; A 60 0 70 10", "10:1,3,4 m | 11:2")]
    [InlineData(true, "A 0 0 10 10; B 20 0 30 10; Am 40 0 50 10; A 60 0 70 10", "10:1,4 | 11:2 | 10:3 m")]
    [InlineData(false, "Am 0 0 10 10; A 20 0 30 10; B 20 0 30 10; A 20 0 30 10; Am 0 0 10 10", "10:1,2,5 m | 11:3 | 10:4")]
    [InlineData(true, "Am 0 0 10 10; A 20 0 30 10; B 20 0 30 10; Am 40 0 50 10; A 60 0 70 10", "10:1,4 m | 10:2,5 | 11:3")]
    [InlineData(true, "Am 0 0 10 10; 0 0 0 10 10", "10:1,2 m")]
    public void Text_and_pictures_on_one_texture_share_a_batch_only_where_keeping_apart_would_add_one(bool apart, string items, string expected)
    {
        var q = new QuadBatcher { KindsApart = apart };
        q.SetWhiteSpot(A, new Vector2(0.25f, 0.25f));
        uint tag = 0;
        foreach (var item in items.Split(';', StringSplitOptions.TrimEntries))
        {
            var f = item.Split(' ');
            uint tex = f[0][0] switch { 'A' => A, 'B' => B, _ => QuadBatcher.Solid };
            var at = f[1..].Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Item(q, tex, at[0], at[1], at[2], at[3], ++tag, mipmapped: f[0].EndsWith('m'));
        }
        var described = Describe(q).Split(" | ");
        for (int i = 0; i < described.Length; i++)
        {
            described[i] += q.Batches[i].Mipmapped ? " m" : "";
        }
        Assert.Equal(expected, string.Join(" | ", described));
    }

    /// <summary>
    /// Random items on a small grid, each painting its cells opaquely: drawing the batches in their
    /// order must leave every cell to the same item as drawing the list in order (any overlap that
    /// was reordered would change a cell's owner), with far fewer texture switches; also with text
    /// among the pictures, its kinds kept apart or not.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Drawing_the_batches_leaves_every_pixel_as_drawing_the_list_in_order(bool withText, bool apart)
    {
        var rng = new Random(1234);
        int switchesBefore = 0, switchesAfter = 0;
        for (int round = 0; round < 200; round++)
        {
            var q = new QuadBatcher { KindsApart = apart };
            q.SetWhiteSpot(A, Vector2.Zero);
            var listOwner = new int[32, 32];
            var rects = new List<(uint Tex, int X0, int Y0, int X1, int Y1)>();
            var mipmapped = new List<bool>();
            int n = rng.Next(5, 60);
            uint last = uint.MaxValue;
            for (int i = 1; i <= n; i++)
            {
                uint tex = rng.Next(4) switch { 0 => A, 1 => B, 2 => C, _ => QuadBatcher.Solid };
                int x0 = rng.Next(30), y0 = rng.Next(30);
                int x1 = Math.Min(32, x0 + rng.Next(1, 8)), y1 = Math.Min(32, y0 + rng.Next(1, 8));
                rects.Add((tex, x0, y0, x1, y1));
                bool text = withText && tex == A && rng.Next(2) == 0;
                mipmapped.Add(text);
                Item(q, tex, x0, y0, x1, y1, (uint)i, text);
                Paint(listOwner, x0, y0, x1, y1, i);
                switchesBefore += tex != last ? 1 : 0;
                last = tex;
            }
            var batchOwner = new int[32, 32];
            int quads = 0;
            foreach (var b in q.Batches)
            {
                switchesAfter++;
                for (int u = b.FirstUnit; u >= 0; u = q.UnitAt(u).Next)
                {
                    var unit = q.UnitAt(u);
                    for (int k = unit.QuadStart; k < unit.QuadStart + unit.QuadCount; k++)
                    {
                        int id = (int)q.QuadAt(k).C0;
                        var r = rects[id - 1];
                        // A plain quad may only sit in a batch of a texture with a white spot.
                        Assert.True(r.Tex == b.Texture || (r.Tex == QuadBatcher.Solid && q.HasWhiteSpot(b.Texture)), $"round {round}: item {id} in batch of {b.Texture}");
                        // Text is never drawn without the mipmaps; kept apart, pictures never with them.
                        Assert.True(!mipmapped[id - 1] || b.Mipmapped, $"round {round}: text {id} in a batch without mipmaps");
                        Assert.True(!apart || r.Tex != A || mipmapped[id - 1] == b.Mipmapped, $"round {round}: item {id} in a batch of the other kind");
                        Paint(batchOwner, r.X0, r.Y0, r.X1, r.Y1, id);
                        quads++;
                    }
                }
            }
            Assert.Equal(n, quads);
            Assert.Equal(listOwner, batchOwner);
        }
        Assert.True(switchesAfter < switchesBefore, $"{switchesAfter} batches against {switchesBefore} texture changes in list order");
    }

    private static void Paint(int[,] owner, int x0, int y0, int x1, int y1, int id)
    {
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                owner[x, y] = id;
            }
        }
    }
}
