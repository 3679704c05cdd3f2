namespace Cadenzo.Bench;

/// <summary>A grid of sprites under a camera, each spinning (looping tween) and bobbing (a sequence that yields every frame).</summary>
public static class BenchScene
{
    public static void Build(int objects)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var paint = new Paint(64, 64);
        paint.Circle(32, 32, 28, new Color(0.3f, 0.8f, 1f));
        paint.Ring(32, 32, 26, 4, Color.White);
        var sprite = paint.ToSprite("bench-note");
        int side = (int)Math.Ceiling(Math.Sqrt(objects));
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("Note" + i);
            go.LocalPosition = new Vector3(-16f + (32f * (i % side) / side), -12f + (24f * (i / side) / side), 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Size = new Vector2(0.5f, 0.5f);
            go.TweenRotateBy(360f, 1f + (i % 7 * 0.1f)).SetEase(Ease.Linear).SetLoops(-1);
            go.AddComponent<Bobber>().Phase = i * 0.01f;
        }
    }

    /// <summary>Runs one sequence for ever that moves its object a little every frame.</summary>
    public sealed class Bobber : Component
    {
        public float Phase;

        protected override void Start() => StartCoroutine(Bob());

        private IEnumerator Bob()
        {
            var basePos = GameObject.LocalPosition;
            while (true)
            {
                float t = (float)Time.SceneTime + Phase;
                GameObject.LocalPosition = basePos + new Vector3(0, MathF.Sin(t * 3f) * 0.1f, 0);
                yield return null;
            }
        }
    }
}
