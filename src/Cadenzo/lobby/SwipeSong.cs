using Observer;

namespace Cadenzo;

/// <summary>Marks a panel that covers the carousel: while it is shown the carousel takes no drags.</summary>
public class SwipeSong : Component
{
    protected override void OnEnable() => this.PostEvent(EventID.DisableSwipeSong);

    protected override void OnDisable() => this.PostEvent(EventID.EnableSwipeSong);
}
