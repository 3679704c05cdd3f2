namespace Cadenzo;

/// <summary>
/// The favourite marks, read from the store at every use by both song screens, so a mark set or
/// cleared on one is what the other shows and toggles next.
/// </summary>
public static class Favourites
{
    public static bool IsMarked(int id) => Services.Store.GetInt(StringDefine.KEY_FAVORITE + id) != 0;

    /// <summary>Flips the stored mark and returns the new state.</summary>
    public static bool Toggle(int id)
    {
        bool marked = !IsMarked(id);
        Services.Store.SetInt(StringDefine.KEY_FAVORITE + id, marked ? 1 : 0);
        return marked;
    }
}
