namespace Cadenzo.Platform;

/// <summary>Builds a scene's objects. A builder may yield like a timed sequence to spread the work over frames.</summary>
public interface ISceneBuilder
{
    IEnumerator Build(Scene scene);
}
