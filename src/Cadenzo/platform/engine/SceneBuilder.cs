/*
 * Adapts a delegate to ISceneBuilder; a plain method does all its work inside Build and leaves no
 * steps.
 */
namespace Cadenzo.Platform;

/// <summary>A builder from a plain method.</summary>
public sealed class SceneBuilder : ISceneBuilder
{
    private readonly Func<Scene, IEnumerator> _build;

    public SceneBuilder(Action<Scene> build)
        : this(s =>
        {
            // Runs during the Build call, not on the first MoveNext.
            build(s);
            return Empty();
        })
    {
    }

    public SceneBuilder(Func<Scene, IEnumerator> build) => _build = build;

    public IEnumerator Build(Scene scene) => _build(scene);

    private static IEnumerator Empty()
    {
        yield break;
    }
}
