namespace Cadenzo.Platform;

/// <summary>
/// The persistent key-value store of integers and texts. Writes are buffered;
/// <see cref="Flush"/> commits every pending write in one transaction.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void Flush();
}
