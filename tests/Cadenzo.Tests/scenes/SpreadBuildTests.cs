/*
 * Builds a scene twice, once in a single call and once over many frames with painting off the main
 * thread, and requires the same result. Describe turns each finished scene into text by way of
 * Walk and Picture, and the two texts are compared. Both builds begin with Sprites.Forget and then
 * step Settle frames, so they are compared from equal starts at equal ages.
 */
using System.Security.Cryptography;
using System.Text;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Scenes;

/// <summary>The lobby and play scenes built a part a frame, with their pictures painted on workers, as the desktop builds them.</summary>
public class SpreadBuildTests
{
    // Frames after opening, so that what fills itself over frames (pools, counters) is done in both.
    private const int Settle = 90;

    [Theory]
    [InlineData("Lobby", 11)]
    [InlineData("Main", 5)]
    public void A_scene_built_over_frames_with_pictures_painted_on_workers_ends_as_one_built_at_once(string scene, int leastFrames)
    {
        string atOnce;
        using (var game = new TestGame())
        {
            Sprites.Forget();
            game.Host.Scenes.LoadSceneNow(scene);
            game.Step(Settle);
            atOnce = Describe(game);
        }

        // The switch is static and outlives this test, so its value is kept here and put back in
        // the finally block, after the second game has been disposed.
        bool before = Sprites.PaintOffMainThread;
        Sprites.PaintOffMainThread = true;
        try
        {
            using var game = new TestGame();
            Sprites.Forget();
            var op = game.Host.Scenes.LoadSceneAsync(scene);
            int frames = 0;
            // The limit is 30 seconds of real time, because painting on workers does not follow
            // the game clock.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!op.IsDone && watch.Elapsed.TotalSeconds < 30)
            {
                game.Step();
                frames++;
                if (!op.IsDone)
                {
                    // Gives the workers real time between frames, instead of spinning through
                    // frames while they paint.
                    Thread.Sleep(1);
                }
            }
            Assert.True(op.IsDone, scene + " did not open");
            game.Step(Settle);
            // Equal output alone would not show that the work was spread; a build finished in
            // fewer frames than leastFrames fails here.
            Assert.True(frames >= leastFrames, $"{scene} opened after {frames} frames: it is not built a part a frame");
            Assert.Equal(atOnce, Describe(game));
        }
        finally
        {
            Sprites.PaintOffMainThread = before;
        }
    }

    // Every object of the scene: its path, whether it is active, its components, and for pictures their size and pixels.
    private static string Describe(TestGame game)
    {
        var sb = new StringBuilder();
        foreach (var root in game.Host.Scenes.ActiveScene.Roots)
        {
            Walk(root, "", sb);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes one line per object, parent before children and in child order, so a changed order
    /// also makes the texts differ.
    /// </summary>
    private static void Walk(GameObject o, string parent, StringBuilder sb)
    {
        string path = parent + "/" + o.Name;
        sb.Append(path).Append(o.ActiveSelf ? " on" : " off");
        foreach (var c in o.Components)
        {
            sb.Append(' ').Append(c.GetType().Name);
            // A picture component with no sprite or texture matches no case and leaves only its
            // type name.
            switch (c)
            {
                case Image { Sprite: { } s }:
                    sb.Append('[').Append(Picture(s.Texture)).Append(']');
                    break;
                case RawImage { Texture: { } t }:
                    sb.Append('[').Append(Picture(t)).Append(']');
                    break;
                case SpriteRenderer { Sprite: { } s }:
                    sb.Append('[').Append(Picture(s.Texture)).Append(']');
                    break;
                case Text t:
                    sb.Append("[\"").Append(t.Value).Append("\"]");
                    break;
            }
        }
        sb.Append('\n');
        foreach (var child in o.Children)
        {
            Walk(child, path, sb);
        }
    }

    /// <summary>
    /// Size plus the first 16 hex digits (8 bytes) of the pixels' SHA-256, which keeps a mismatch
    /// message readable.
    /// </summary>
    private static string Picture(Texture2D t) => t.Width + "x" + t.Height + " " + Convert.ToHexString(SHA256.HashData(t.Pixels))[..16];
}
