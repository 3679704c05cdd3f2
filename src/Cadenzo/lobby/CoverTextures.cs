namespace Cadenzo;

/// <summary>
/// Decoded covers kept across lobby visits, least recently used first out once their pixels pass
/// the budget, so a return to the lobby neither decodes nor uploads its covers again.
/// </summary>
public sealed class CoverTextures
{
    /// <summary>The budget of the shared instance: 24 MiB of pixels, 96 covers of 256 x 256.</summary>
    public const long DefaultBudgetBytes = 24L * 1024 * 1024;

    private readonly LinkedList<(string Key, Texture2D Texture)> _order = new();
    private readonly Dictionary<string, LinkedListNode<(string Key, Texture2D Texture)>> _byKey = new(StringComparer.Ordinal);

    public CoverTextures(long budgetBytes) => BudgetBytes = budgetBytes;

    /// <summary>The one the lobby uses.</summary>
    public static CoverTextures Shared { get; } = new(DefaultBudgetBytes);

    public long BudgetBytes { get; }

    /// <summary>Pixel bytes held now.</summary>
    public long Bytes { get; private set; }

    public int Count => _byKey.Count;

    /// <summary>The cover kept under a key, now the most recently used; null when not kept.</summary>
    public Texture2D? Get(string key)
    {
        if (!_byKey.TryGetValue(key, out var node))
        {
            return null;
        }
        _order.Remove(node);
        _order.AddFirst(node);
        return node.Value.Texture;
    }

    /// <summary>Keeps a cover, dropping the least recently used ones past the budget (a cover larger than the budget is not kept).</summary>
    public void Put(string key, Texture2D texture)
    {
        long size = (long)texture.Width * texture.Height * 4;
        Remove(key);
        if (size > BudgetBytes)
        {
            return;
        }
        _byKey[key] = _order.AddFirst((key, texture));
        Bytes += size;
        while (Bytes > BudgetBytes && _order.Last is { } last)
        {
            Remove(last.Value.Key);
        }
    }

    public void Clear()
    {
        _order.Clear();
        _byKey.Clear();
        Bytes = 0;
    }

    private void Remove(string key)
    {
        if (_byKey.Remove(key, out var node))
        {
            _order.Remove(node);
            Bytes -= (long)node.Value.Texture.Width * node.Value.Texture.Height * 4;
        }
    }
}
