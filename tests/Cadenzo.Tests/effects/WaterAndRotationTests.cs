/*
 * Checks two unrelated effects on the same stepped engine host. For the water effect it sets
 * textures and parameters on the component, steps a frame and reads what reached the material; the
 * generated drop layouts are also measured pixel by pixel. For AutoRotate it steps a fixed 1/60 s
 * and reads the angles and the resulting scale of a flat object.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Effects;

public sealed class WaterAndRotationTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Water_sends_its_parameters_every_frame_and_a_layout_switch_swaps_both_textures_on_the_next_frame()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var water = camera.GameObject.AddComponent<ScreenWaterDistortion>();
        var (cornerNormal, cornerRelief) = WaterDrops.Corner();
        var (splatterNormal, splatterRelief) = WaterDrops.Splatter();
        water.m_Mat = WaterShaders.CreateMaterial();
        water.m_CornerNormal = cornerNormal;
        water.m_CornerRelief = cornerRelief;
        water.m_SplatterNormal = splatterNormal;
        water.m_SplatterRelief = splatterRelief;
        _engine.Host.Step();

        var m = water.m_Mat;
        Assert.Same(m, camera.PostProcess);
        Assert.Equal((20f, 0.3f, 2.5f), (m.GetFloat("_Strength"), m.GetFloat("_Relief"), m.GetFloat("_Darkness")));
        Assert.Equal(new Vector4(1, 1, 1, 1), m.GetVector("_Color"));
        Assert.Same(cornerNormal, m.Textures["_NormalTex"]);
        Assert.Same(cornerRelief, m.Textures["_ReliefTex"]);

        water.m_Parameters.Type = ScreenWaterDistortion.EWaterType.EWT_Splatter;
        water.m_Parameters.Darkness = 4;
        water.m_Parameters.Color = new Color(0.5f, 0.8f, 1f, 0.9f);
        // Changing the parameters alone sends nothing: the material keeps the old layout until the
        // next frame.
        Assert.Same(cornerNormal, m.Textures["_NormalTex"]);
        _engine.Host.Step();
        Assert.Same(splatterNormal, m.Textures["_NormalTex"]);
        Assert.Same(splatterRelief, m.Textures["_ReliefTex"]);
        Assert.Equal(4f, m.GetFloat("_Darkness"));
        Assert.Equal(new Vector4(0.5f, 0.8f, 1f, 0.9f), m.GetVector("_Color"));

        water.Enabled = false;
        Assert.Null(camera.PostProcess);
    }

    [Fact]
    public void The_two_drop_layouts_differ_corner_drops_keep_the_middle_clear()
    {
        var (_, corner) = WaterDrops.Corner();
        var (_, splatter) = WaterDrops.Splatter();
        // Returns the share of pixels in a rectangle whose first byte is above 0. The upper bounds
        // are exclusive, and an empty rectangle would divide by zero.
        static float Covered(Texture2D t, int x0, int y0, int x1, int y1)
        {
            int n = 0, wet = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    n++;
                    wet += t.Pixels[((y * t.Width) + x) * 4] > 0 ? 1 : 0;
                }
            }
            return wet / (float)n;
        }
        int w = WaterDrops.Width, h = WaterDrops.Height;
        // The middle ninth of the corner layout must hold not a single wet pixel.
        Assert.Equal(0f, Covered(corner, w / 3, h / 3, 2 * w / 3, 2 * h / 3));
        Assert.True(Covered(corner, 0, 0, w / 6, h / 6) > 0.2f, "no drops in the corner");
        Assert.True(Covered(splatter, 0, 0, w, h) > 0.05f);
        Assert.NotEqual(corner.Pixels, splatter.Pixels);
    }

    [Fact]
    public void At_60_fps_and_the_default_speed_an_object_turns_half_a_degree_per_frame_about_x_and_y()
    {
        // The uneven scale lets the two axes be told apart, and the rotation of 12 shows whether z
        // is touched.
        var go = new GameObject("Spinner") { LocalRotation = 12, LocalScale = new Vector3(2, 3, 1) };
        var spin = go.AddComponent<AutoRotate>();
        Assert.Equal(30f, spin.m_Speed);
        // 30 degrees a second over 1/60 s gives 0.5 degrees.
        _engine.Host.Step(1, 1f / 60f);
        Assert.Equal(0.5f, spin.Angles.X, 4);
        Assert.Equal(0.5f, spin.Angles.Y, 4);
        // With the first frame this makes 180, and 180 x 0.5 = 90 degrees.
        _engine.Host.Step(179, 1f / 60f);
        Assert.Equal(90f, spin.Angles.X, 2);
        // Edge-on about both axes: the flat picture is squeezed to nothing; z is left alone.
        Assert.Equal(0f, go.LocalScale.X, 3);
        Assert.Equal(0f, go.LocalScale.Y, 3);
        Assert.Equal(12f, go.LocalRotation);
        _engine.Host.Step(180, 1f / 60f);
        // At 180 degrees the cosine is -1, so 2 and 3 become -2 and -3. The scale has to come from
        // the starting one, since multiplying the 0 reached at 90 degrees could not bring it back.
        Assert.Equal(-2f, go.LocalScale.X, 3);
        Assert.Equal(-3f, go.LocalScale.Y, 3);
    }
}
