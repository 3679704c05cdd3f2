/*
 * Finds the first component on the object itself that is a T and is active and enabled, ignoring
 * parents and children.
 */
namespace Cadenzo.Platform;

internal static class HandlerLookup
{
    public static T? GetComponentInSelfHandler<T>(this GameObject o)
        where T : class
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && comps[i].IsActiveAndEnabled)
            {
                return t;
            }
        }
        return null;
    }
}
