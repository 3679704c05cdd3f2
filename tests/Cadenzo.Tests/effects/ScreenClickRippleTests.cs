/*
 * Drives the ripple component through an engine host, stepping frames by hand and reading back its
 * three slots, its materials and the camera's PostProcess. Make builds a camera with the component
 * and steps once, so each test starts with slots that have already aged one frame. OnDisplayWave
 * writes a slot at once, while ageing, material values and the camera's material change on the
 * next step. The Play test goes through PlayHarness instead, from the stored setting to a pressed
 * note.
 */
using Cadenzo.Tests.Gameplay;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Effects;

/// <summary>The touch ripple on a camera: its ring of slots, centres, the background's "tap", and what each material receives.</summary>
public sealed class ScreenClickRippleTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Fixes the screen size the expected fractions are worked out from, such as 320 / 1280 = 0.25.
    /// </summary>
    public ScreenClickRippleTests() => _engine.Host.SetScreenSize(1280, 720);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Fields are filled before the single step, so the component's first frame already sees its
    /// materials, style and background. That step also ages the untouched slots from 1 to 1.01,
    /// which later numbers depend on.
    /// </summary>
    private (ScreenClickRipple Ripple, Camera Camera, Animator Background) Make(ScreenClickRipple.ERippleType type = ScreenClickRipple.ERippleType.Ripple1, bool antiAliasing = false)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var background = new GameObject("Background").AddComponent<Animator>();
        // The state does nothing; it only gives the trigger a target, so that TriggerCount can
        // count the taps.
        background.AddState("tap", (Action<Animator>)(_ => { }));
        background.AddTrigger("tap", "tap");
        var ripple = camera.GameObject.AddComponent<ScreenClickRipple>();
        ripple.m_Mat = RippleShaders.CreateMaterials();
        ripple.m_SdrRippleMask = new Material("mask", RippleShaders.Mask);
        ripple.m_RippleType = type;
        ripple.m_AntiAliasing = antiAliasing;
        ripple._animBG = background;
        _engine.Host.Step();
        return (ripple, camera, background);
    }

    [Fact]
    public void Slots_start_empty_and_the_fourth_wave_restarts_slot_0_while_1_and_2_keep_running()
    {
        var (r, _, _) = Make();
        Assert.All(r.m_RippleClick, s => Assert.Equal((0.5f, 0.5f), (s.MouseX, s.MouseY)));

        for (int i = 0; i < 3; i++)
        {
            r.OnDisplayWave(new Vector3(100 * (i + 1), 100, 0), false);
            _engine.Host.Step(10);
        }
        // The index names the slot the next wave will take, so after three waves it has wrapped
        // round to 0.
        Assert.Equal(0, r.m_CurrentRippleClick);
        r.OnDisplayWave(new Vector3(1000, 500, 0), false);

        Assert.Equal(1, r.m_CurrentRippleClick);
        Assert.Equal((1000 / 1280f, 500 / 720f, 0f), (r.m_RippleClick[0].MouseX, r.m_RippleClick[0].MouseY, r.m_RippleClick[0].Progress));
        // Progress grows by 0.01 a frame. Slot 1 has run for 20 frames since its wave and slot 2
        // for 10, and the fourth wave must leave both as they are.
        Assert.Equal(0.2f, r.m_RippleClick[1].Progress, 4);
        Assert.Equal(0.1f, r.m_RippleClick[2].Progress, 4);
        Assert.Equal(200 / 1280f, r.m_RippleClick[1].MouseX);
        _engine.Host.Step();
        Assert.Equal(0.01f, r.m_RippleClick[0].Progress, 5);
    }

    /// <summary>
    /// With anti-aliasing the vertical fraction becomes 1 - y / 720, so y = 0 gives 1 and y = 720
    /// gives 0. The middle row gives 0.5 either way, and the horizontal fraction is the same in
    /// both modes.
    /// </summary>
    [Theory]
    [InlineData(640, 360, false, 0.5, 0.5)]
    [InlineData(640, 360, true, 0.5, 0.5)]
    [InlineData(0, 0, false, 0, 0)]
    [InlineData(320, 0, true, 0.25, 1)]
    [InlineData(1280, 720, true, 1, 0)]
    public void A_hit_at_a_pixel_gives_its_screen_fraction_flipped_upright_with_anti_aliasing(float x, float y, bool antiAliasing, float mouseX, float mouseY)
    {
        var (r, camera, _) = Make(antiAliasing: antiAliasing);
        r.OnDisplayWave(new Vector3(x, y, 5), false);
        Assert.Equal((mouseX, mouseY), (r.m_RippleClick[0].MouseX, r.m_RippleClick[0].MouseY));
        // The slot is right without a frame, but the sample count is read only after one.
        _engine.Host.Step();
        Assert.Equal(antiAliasing ? 8 : 0, camera.MsaaSamples);
    }

    /// <summary>
    /// The gap is split into two equal steps so that a plain tap can fall in the middle. In the
    /// third row that tap comes 0.1 s after the first double hit and must neither break the pair
    /// nor count as its second half, so the result stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.2, false, 1)]
    [InlineData(0.4, false, 0)]
    [InlineData(0.2, true, 1)]
    public void Two_double_note_hits_within_0_3_s_play_the_background_tap_and_a_plain_tap_between_changes_nothing(double gap, bool plainBetween, int taps)
    {
        var (r, _, background) = Make();
        r.OnDisplayWave(new Vector3(10, 10, 0), true);
        _engine.Host.StepSeconds(gap / 2);
        if (plainBetween)
        {
            r.OnDisplayWave(new Vector3(20, 20, 0), false);
        }
        _engine.Host.StepSeconds(gap / 2);
        r.OnDisplayWave(new Vector3(30, 30, 0), true);
        Assert.Equal(taps, background.TriggerCount("tap"));
    }

    [Fact]
    public void Plain_taps_alone_never_play_the_background_tap()
    {
        var (r, _, background) = Make();
        for (int i = 0; i < 4; i++)
        {
            r.OnDisplayWave(new Vector3(10, 10, 0), false);
            _engine.Host.Step();
        }
        Assert.Equal(0, background.TriggerCount("tap"));
    }

    /// <summary>
    /// Strength starts at 0.03 and loses 0.0002 a frame: 100 frames leave 0.01 and 150 leave 0. The
    /// test runs 160 in all, so the last ten would go negative if the value were not held at 0.
    /// </summary>
    [Fact]
    public void Strength_of_the_second_style_decays_to_0_after_150_frames_and_never_below()
    {
        var (r, _, _) = Make(ScreenClickRipple.ERippleType.Ripple2);
        r.OnDisplayWave(new Vector3(640, 360, 0), false);
        Assert.Equal(0.03f, r.m_RippleClick[0].Strength);
        _engine.Host.Step(100);
        Assert.Equal(0.01f, r.m_RippleClick[0].Strength, 4);
        _engine.Host.Step(60);
        Assert.Equal(0f, r.m_RippleClick[0].Strength);
        Assert.All(r.m_RippleClick, s => Assert.True(s.Strength >= 0));

        // A decay larger than the start reaches 0 in one frame, not below.
        r.m_Ripple2.StrengthDecay = 1;
        // The second wave lands in slot 1, which is why that slot is read below. Taking 1 from
        // 0.03 would give -0.97 without the floor.
        r.OnDisplayWave(new Vector3(640, 360, 0), false);
        _engine.Host.Step();
        Assert.Equal(0f, r.m_RippleClick[1].Strength);
    }

    [Fact]
    public void Each_material_receives_exactly_its_parameters_and_the_three_slots_in_a_frame()
    {
        var (r, camera, _) = Make(ScreenClickRipple.ERippleType.Ripple2);
        r.OnDisplayWave(new Vector3(320, 180, 0), false);
        _engine.Host.Step(3);
        var m = r.m_Mat;
        // Slot 0 as the materials should see it: x and y are 320 / 1280 and 180 / 720, z is the
        // progress after three frames, and w is the strength after three decays, 0.0294.
        var s0 = new Vector4(0.25f, 0.25f, 0.03f, 0.03f - (3 * 0.0002f));

        // Comparing the sorted key names, and not just the values, makes a surplus or missing
        // parameter fail too. The expected names must therefore be listed in sorted order.
        Assert.Equal(new[] { "_Amplitude", "_Gap", "_Spread" }, m[0]!.Floats.Keys.Order());
        Assert.Equal((0.3f, 0.8f, 0.1f), (m[0]!.GetFloat("_Spread"), m[0]!.GetFloat("_Amplitude"), m[0]!.GetFloat("_Gap")));
        Assert.Equal(new[] { "_Frequence", "_Spread", "_Velocity" }, m[1]!.Floats.Keys.Order());
        Assert.Equal((0.3f, 24f, 16f), (m[1]!.GetFloat("_Spread"), m[1]!.GetFloat("_Frequence"), m[1]!.GetFloat("_Velocity")));
        Assert.Equal(new[] { "_CurWaveDis", "_Frequence", "_Speed", "_Spread", "_Strength", "_WaveWidth" }, m[2]!.Floats.Keys.Order());
        Assert.Equal((60f, 30f, 1f, 0.3f, 0.3f), (m[2]!.GetFloat("_Frequence"), m[2]!.GetFloat("_Speed"), m[2]!.GetFloat("_Strength"), m[2]!.GetFloat("_WaveWidth"), m[2]!.GetFloat("_Spread")));
        Assert.Equal(0.03f, m[2]!.GetFloat("_CurWaveDis"), 5);

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new[] { "_Ripple1", "_Ripple2", "_Ripple3" }, m[i]!.Vectors.Keys.Order());
            var v = m[i]!.GetVector("_Ripple1");
            Assert.Equal(s0.X, v.X, 5);
            Assert.Equal(s0.Y, v.Y, 5);
            Assert.Equal(s0.Z, v.Z, 5);
            // Only the second style carries the strength.
            Assert.Equal(i == 1 ? s0.W : 0, v.W, 5);
            // Untouched slots: centre, age 1 and counting.
            Assert.Equal(new Vector4(0.5f, 0.5f, 1.04f, 0), Round(m[i]!.GetVector("_Ripple2")));
            Assert.Empty(m[i]!.Textures);
            Assert.False(m[i]!.IsKeywordEnabled(ScreenClickRipple.MaskKeyword));
        }
        // All three materials are fed, but the camera uses only the one of the chosen style.
        Assert.Same(m[1], camera.PostProcess);
    }

    /// <summary>
    /// Ages are sums of many float steps, so each part is rounded before whole vectors are compared
    /// for equality.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4), MathF.Round(v.W, 4));

    [Fact]
    public void With_the_mask_the_materials_get_the_keyword_and_texture_and_the_mask_pass_draws_only_the_mask_layer()
    {
        // The checks below read the render list, so the host is told to build it although it runs
        // headless.
        _engine.Host.BuildRenderListHeadless = true;
        var (r, camera, _) = Make();
        var world = new GameObject("World");
        var plain = world.AddComponent<SpriteRenderer>();
        plain.Sprite = new Sprite(new Texture2D(4, 4), "plain");
        // The layer is what sets this sprite apart from the plain one, so it decides which of them
        // the mask pass may draw.
        var masked = new GameObject("Masked", world) { Layer = "TransparentFX" };
        var maskedSprite = masked.AddComponent<SpriteRenderer>();
        maskedSprite.Sprite = new Sprite(new Texture2D(4, 4), "masked");

        r.m_EnableMaskObjects = true;
        r.m_ShowInternalMaps = true;
        // Both flags were set after the step in Make, so another frame is needed before the mask
        // texture, its camera and the pass exist.
        _engine.Host.Step();

        Assert.NotNull(r.m_RTRippleMask);
        Assert.Equal((1280, 720), (r.m_RTRippleMask!.Width, r.m_RTRippleMask.Height));
        Assert.Equal("Ripple Mask Camera", r.m_RTCam!.GameObject.Name);
        Assert.Same(camera.GameObject, r.m_RTCam.GameObject.Parent);
        // The mask camera stays disabled; its drawing shows up as an offscreen pass in the list
        // instead.
        Assert.False(r.m_RTCam.Enabled);
        foreach (var m in r.m_Mat)
        {
            Assert.True(m!.IsKeywordEnabled("SR_MASK"));
            Assert.Same(r.m_RTRippleMask, m.Textures["_MaskTex"]);
        }
        var list = _engine.Host.RenderList;
        var pass = Assert.Single(list.Offscreen);
        Assert.Same(r.m_RTRippleMask, pass.Target);
        Assert.Same(r.m_SdrRippleMask, pass.Replacement);
        Assert.Equal(Color.Black, pass.Clear);
        Assert.Equal(new Vector4(10, 10, 128, 128), pass.ShowAt);
        // A pass has no items of its own: Start and Count mark its stretch of the shared item
        // list.
        var drawn = list.Items.Skip(pass.Start).Take(pass.Count).Select(i => i.Texture).ToList();
        Assert.Equal(new[] { maskedSprite.Sprite.Texture }, drawn);
        // The normal pass still draws both.
        Assert.Contains(list.Items.Take(list.WorldItemCount), i => i.Texture == plain.Sprite.Texture);
        Assert.Contains(list.Items.Take(list.WorldItemCount), i => i.Texture == maskedSprite.Sprite.Texture);

        // Switching the mask off must also undo the keyword on the materials, not just stop the
        // pass.
        r.m_EnableMaskObjects = false;
        _engine.Host.Step();
        Assert.Empty(list.Offscreen);
        Assert.All(r.m_Mat, m => Assert.False(m!.IsKeywordEnabled("SR_MASK")));
    }

    [Theory]
    [InlineData(StringDefine.RippleOff, -1)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void Play_draws_the_chosen_style_and_nothing_at_all_when_it_is_off(int stored, int style)
    {
        var chart = new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 120).Json();
        // The component is looked up straight after construction, so the setting has to go in
        // through the constructor's callback.
        using var h = new PlayHarness(chart, g => g.Store.SetInt(StringDefine.SCREEN_RIPPLE, stored));
        var camera = Camera.Main!;
        var ripple = camera.GameObject.GetComponent<ScreenClickRipple>();
        if (style < 0)
        {
            Assert.Null(ripple);
            Assert.Null(ScreenClickRipple.Instance);
            Assert.Null(camera.PostProcess);
            return;
        }
        Assert.NotNull(ripple);
        Assert.Equal((ScreenClickRipple.ERippleType)style, ripple!.m_RippleType);

        // A hit sends a wave from the note's place on screen, y up.
        h.StartPlay();
        h.RunTo(2900);
        // By now the untouched slots have run out, so the camera is plain until the note is hit.
        Assert.Null(camera.PostProcess);
        var note = h.NoteById(1)!;
        var screen = camera.WorldToScreenPoint(note.GameObject.WorldPosition);
        note.OnPointerDown();
        var slot = ripple.m_RippleClick[0];
        Assert.Equal(screen.X / Camera.ScreenSize.X, slot.MouseX, 4);
        // The expected height is one minus the fraction, the same flip as in the anti-aliased rows
        // above. No frame runs between the press and these checks, so progress is still exactly 0.
        Assert.Equal(1 - (screen.Y / Camera.ScreenSize.Y), slot.MouseY, 4);
        Assert.Equal(0f, slot.Progress);
        Assert.Equal(1, ripple.m_CurrentRippleClick);
        h.RunTo(2950);
        Assert.Same(ripple.m_Mat[style], camera.PostProcess);
    }

    /// <summary>
    /// The number is how many frames a wave of that style stays visible. The checks fall 4 frames
    /// before and 6 after it: for 120 the material must still be there at frame 116 and be gone at
    /// 126.
    /// </summary>
    [Theory]
    [InlineData(ScreenClickRipple.ERippleType.Ripple1, 120)]
    [InlineData(ScreenClickRipple.ERippleType.Ripple2, 150)]
    [InlineData(ScreenClickRipple.ERippleType.Ripple3, 150)]
    public void The_camera_goes_through_the_material_only_while_a_wave_moves_pixels(ScreenClickRipple.ERippleType type, int framesShowing)
    {
        var (r, camera, _) = Make(type);
        // The untouched slots start at age 1 and run out.
        _engine.Host.Step(framesShowing + 5);
        Assert.False(r.WaveShowing());
        Assert.Null(camera.PostProcess);

        r.OnDisplayWave(new Vector3(300, 200, 0), false);
        _engine.Host.Step();
        Assert.Same(r.CurrentMaterial, camera.PostProcess);
        _engine.Host.Step(framesShowing - 5);
        Assert.Same(r.CurrentMaterial, camera.PostProcess);
        _engine.Host.Step(10);
        Assert.False(r.WaveShowing());
        Assert.Null(camera.PostProcess);

        // A later wave turns it on again; switching the component off leaves the camera plain.
        r.OnDisplayWave(new Vector3(300, 200, 0), false);
        _engine.Host.Step();
        Assert.Same(r.CurrentMaterial, camera.PostProcess);
        // Disabling must clear the camera at once, as no step follows before the check.
        r.Enabled = false;
        Assert.Null(camera.PostProcess);
    }
}
