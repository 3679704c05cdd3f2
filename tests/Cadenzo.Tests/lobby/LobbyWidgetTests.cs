/*
 * Tests the lobby's moving parts: the frame clip format, the video background that plays it, the
 * carousel's decorations and fades, and skeleton animation. The clip test works on bytes in
 * memory, while the others build or open a scene and step the game to chosen moments. The video
 * test runs a good and a missing clip side by side, so the still picture shown for the missing one
 * can be compared with the good clip's first frame.
 */
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Lobby;

public class LobbyWidgetTests
{
    private static string ClipPath(TestGame g) => Path.Combine(g.Paths.AssetsPath, LobbyScene.CarouselClipFile);

    [Fact]
    public void Frame_clip_round_trips_loops_and_refuses_broken_bytes()
    {
        var frames = new List<byte[]>();
        for (int f = 0; f < 3; f++)
        {
            var rgb = new byte[4 * 2 * 3];
            for (int i = 0; i < rgb.Length; i++)
            {
                // The cast wraps values above 255: the last byte of the third frame is 161 + 100 =
                // 261, stored as 5. The frames differ by 50, so a decoder that returned the wrong
                // one would be noticed.
                rgb[i] = (byte)((i * 7) + (f * 50));
            }
            rgb[0] = 9; // a pixel that stays the same from frame to frame
            frames.Add(rgb);
        }
        byte[] data = FrameClip.Encode(4, 2, 12.5f, frames);
        var clip = FrameClip.Open(data, out string error);
        Assert.NotNull(clip);
        Assert.Equal("", error);
        Assert.Equal((4, 2, 12.5f, 3), (clip!.Width, clip.Height, clip.FramesPerSecond, clip.FrameCount));
        var rgba = new byte[4 * 2 * 4];
        // The second round shows that decoding starts again at the first frame after the third,
        // without reopening the clip.
        for (int round = 0; round < 2; round++)
        {
            for (int f = 0; f < 3; f++)
            {
                Assert.True(clip.DecodeNext(rgba, out _));
                for (int p = 0; p < 8; p++)
                {
                    // Source pixels take three bytes and decoded ones four, so pixel p starts at p
                    // * 3 and p * 4; the added alpha byte must be 255.
                    Assert.Equal(frames[f][p * 3], rgba[p * 4]);
                    Assert.Equal(frames[f][(p * 3) + 2], rgba[(p * 4) + 2]);
                    Assert.Equal(255, rgba[(p * 4) + 3]);
                }
            }
        }

        Assert.Null(FrameClip.Open(new byte[] { 1, 2, 3 }, out error));
        Assert.Contains("not a CZV1 clip", error);
        Assert.Null(FrameClip.Open(data[..(data.Length - 5)], out error));
        Assert.Contains("runs past the end", error);
        var garbled = (byte[])data.Clone();
        for (int i = 24; i < 40; i++)
        {
            garbled[i] = 0xFF;
        }
        // Opening still succeeds with these bytes overwritten, so damage inside the frame data
        // shows only when a frame is decoded, and callers must check that result too.
        var bad = FrameClip.Open(garbled, out _)!;
        Assert.False(bad.DecodeNext(rgba, out error));
        Assert.Contains("cannot be decoded", error);
    }

    [Fact]
    public void Video_background_plays_the_packaged_clip_and_falls_back_to_its_first_frame()
    {
        using var g = new TestGame();
        var logged = new List<string>();
        g.Host.Scenes.Register("Video", _ =>
        {
            // Both players get the same still picture, but only the first has a clip file that
            // exists.
            foreach (var (name, clipPath) in new[] { ("Good", ClipPath(g)), ("Missing", Path.Combine(g.Folder.Path, "none.czv")) })
            {
                var go = new GameObject(name);
                var raw = go.AddComponent<RawImage>();
                var player = go.AddComponent<VideoPlayer>();
                player.ClipPath = clipPath;
                player.StillPath = Path.Combine(g.Paths.AssetsPath, LobbyScene.CarouselStillFile);
                var ctrl = go.AddComponent<VideoBGCtrl>();
                ctrl._videoPlayer = player;
                ctrl._rawScreen = raw;
            }
        });
        Log.Sink = logged.Add;
        try
        {
            g.Open("Video");
            CheckVideo(g, logged);
        }
        finally
        {
            Log.Sink = null;
        }
    }

    private static void CheckVideo(TestGame g, List<string> logged)
    {
        var good = g.Find("Good")!.GetComponent<VideoPlayer>()!;
        var missing = g.Find("Missing")!.GetComponent<VideoPlayer>()!;
        // The missing clip never plays, so for that player the wait is for being prepared.
        Assert.True(g.StepUntilReal(() => good.IsPlaying && missing.IsPrepared, 10));
        Assert.Same(good.Texture, g.Find("Good")!.GetComponent<RawImage>()!.Texture);
        Assert.Equal((320, 180), (good.Texture!.Width, good.Texture.Height));
        // A copy is taken so that later frames written to the texture cannot alter the picture
        // compared below.
        var first = (byte[])good.Texture.Pixels.Clone();
        int version = good.Texture.Version;
        g.StepSeconds(1);
        // One second at 12 frames per second gives about 12 frames; the range allows for where the
        // step boundaries fall.
        Assert.InRange(good.FramesShown, 10, 13);
        Assert.True(good.Texture.Version > version);
        Assert.NotEqual(first, good.Texture.Pixels);
        // After a whole loop (48 frames at 12 per second) the picture is the first frame again.
        g.Step((int)Math.Round((48 - good.FramesShown) * 5.0));
        // A frame lasts five game steps, so if 12 were shown before, the remaining 36 took 180
        // steps.
        Assert.Equal(48, good.FramesShown);
        Assert.Equal(first, good.Texture.Pixels);

        Assert.True(missing.IsStill);
        Assert.False(missing.IsPlaying);
        Assert.Same(missing.Texture, g.Find("Missing")!.GetComponent<RawImage>()!.Texture);
        Assert.Equal(first, missing.Texture!.Pixels);
        // Only the missing clip is reported, and just once.
        Assert.Single(logged, l => l.Contains("video background", StringComparison.Ordinal));
    }

    [Fact]
    public void Decorations_turn_bars_follow_their_flags_and_the_fade_out_calls_back_a_second_later()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(2));
        var disc = w.Game.Find("CarouselCanvas/CarouselScreen/Frame/InfoPanel")!.GetComponent<RotateDisc>()!;
        float circle = disc._circleRotate!.LocalRotation;
        float girl = disc._girlRotate!.LocalRotation;
        w.Game.StepSeconds(1);
        // The disc turns 20 degrees a second one way and the girl 15 the other way, compared to
        // the nearest whole degree.
        Assert.Equal(circle + 20, disc._circleRotate.LocalRotation, 0);
        Assert.Equal(girl - 15, disc._girlRotate.LocalRotation, 0);

        var fx = w.Screen._screen!.GetComponent<MotionFXCtrl>()!;
        Assert.True(fx._animTopbar!.GetBool(MotionFXCtrl.Fade));
        Assert.True(fx._animRightbar!.GetBool(MotionFXCtrl.Fade));
        Assert.Equal(1, fx._animLeftbar!.TriggerCount(MotionFXCtrl.FadeIn));
        int called = 0;
        fx.FadeOutLoadGame(() => called++);
        Assert.False(fx._animTopbar.GetBool(MotionFXCtrl.Fade));
        // The callback must not have run at 0.9 s and must have run once by 1.1 s.
        w.Game.StepSeconds(0.9);
        Assert.Equal(0, called);
        w.Game.StepSeconds(0.2);
        Assert.Equal(1, called);
        fx.SongFadeIn();
        Assert.Equal(2, fx._animLeftbar.TriggerCount(MotionFXCtrl.FadeIn));
    }

    [Fact]
    public void Skeleton_plays_named_clips_looping_or_once_with_one_completion_call()
    {
        using var g = new TestGame();
        g.Host.Scenes.Register("Skel", _ =>
        {
            var go = new GameObject("Skeleton");
            var bone = new GameObject("Bone", go);
            bone.AddComponent<Image>();
            var skel = go.AddComponent<SkeletonAnimation>();
            skel.AddBone("bone", bone);
            // Over one second the bone goes from rest to x 10, rotation 90, scale 2 and red.
            // Halfway the rotation is about 45, which explains the 40 to 50 ranges below.
            skel.AddClip(new SkeletonClip("spin").Key("bone", 0, Vector2.Zero, 0, 1).Key("bone", 1, new Vector2(10, 0), 90, 2, Color.Red));
        });
        g.Open("Skel");
        var s = g.Find("Skeleton")!.GetComponent<SkeletonAnimation>()!;
        var b = g.Find("Skeleton/Bone")!;
        int done = 0;
        s.SetAnimation("spin", false, () => done++);
        g.StepSeconds(0.5);
        Assert.InRange(b.LocalRotation, 40, 50);
        g.StepSeconds(1);
        Assert.Equal(1, done);
        // Played once, the clip leaves the bone in its last pose and clears the animation name.
        Assert.Equal((90f, 2f, 10f), (b.LocalRotation, b.LocalScale.X, b.LocalPosition.X));
        Assert.Equal(Color.Red, b.GetComponent<Image>()!.Color);
        Assert.Equal("", s.AnimationName);

        s.SetAnimation("spin", true, () => done++);
        // Two and a half turns of the loop end at the halfway pose again, and looping never makes
        // the completion call, so the count stays at 1.
        g.StepSeconds(2.5);
        Assert.Equal(1, done);
        Assert.Equal("spin", s.AnimationName);
        Assert.InRange(b.LocalRotation, 40, 50);
        // Keys of a bone must be added in time order; 0.5 after 1 is refused.
        Assert.Throws<ArgumentException>(() => new SkeletonClip("x").Key("a", 1, Vector2.Zero).Key("a", 0.5f, Vector2.Zero));
    }
}
