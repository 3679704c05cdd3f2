namespace Cadenzo;

/// <summary>Marks its object's root to survive scene changes once it is created.</summary>
public sealed class KeepAcrossScenes : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad();
}
