namespace Cadenzo;

/// <summary>
/// Covers and previews for the lobby: where the cache keeps them, where the content source serves
/// them, reading and saving them, and the cover load shared by the list items and the detail panel.
/// </summary>
public static class LobbyFiles
{
    public const string NetworkErrorTitle = "ANNOUNCEMENT";
    public const string NetworkErrorText = "Network Error.Please Check Your Internet Connection !";

    /// <summary>The address a song asset is fetched from (resolved by the song records).</summary>
    public static string ResolveUrl(DataLink link) => DataReader.ResolveUrl(link);

    /// <summary>Covers are decoded from the cache and saved to it on workers (the desktop sets it; tests do both at once).</summary>
    public static bool OffMainThread { get; set; }

    private static int _coversDecoded;

    /// <summary>Covers decoded or fetched so far in this run (those found in the cover cache not counted).</summary>
    public static int CoversDecoded => Volatile.Read(ref _coversDecoded);

    // Names already reported as refused, so each is logged once per run however often it is shown.
    private static readonly HashSet<string> _refusedNames = new(StringComparer.Ordinal);

    /// <summary>The cache file of an asset, or null when there is no usable name.</summary>
    public static string? CachePath(string folder, string localName) =>
        StringDefine.IsSafeFileName(localName) ? folder + localName : null;

    /// <summary>
    /// A name that would leave its cache folder: such an asset is neither fetched nor saved. Logged
    /// once per name per run. An empty name is not refused: the asset is fetched but not kept.
    /// </summary>
    public static bool IsRefusedName(string localName)
    {
        if (localName.Length == 0 || StringDefine.IsSafeFileName(localName))
        {
            return false;
        }
        bool first;
        lock (_refusedNames)
        {
            first = _refusedNames.Add(localName);
        }
        if (first)
        {
            Log.Warn("cache file name \"" + localName + "\" would leave its folder; it is not fetched");
        }
        return true;
    }

    public static void SaveImage(string localName, byte[] bytes) => Save(StringDefine.LOCAL_THUMNAIL_PATH, localName, bytes);

    public static void SaveAudio(string localName, byte[] bytes) => Save(StringDefine.LOCAL_SHORT_MP3_PATH, localName, bytes);

    /// <summary>Saves through the cache writer; a failed save (full disk, say) is logged and the cache simply misses the file.</summary>
    private static void Save(string folder, string localName, byte[] bytes)
    {
        if (CachePath(folder, localName) == null || bytes.Length == 0)
        {
            return;
        }
        try
        {
            CompressMP3.Save(folder, localName, bytes);
        }
        catch (Exception e)
        {
            Log.Error("could not save " + folder + localName + ": " + e.Message);
        }
    }

    /// <summary>
    /// Loads a poster into a raw image: from the cache when the file is there, else from the content
    /// source (then saved). A failed download raises the network dialog when asked to.
    /// </summary>
    public static IEnumerator IELoadCover(RawImage target, DataLink poster, bool reportFailure)
    {
        if (IsRefusedName(poster.LocalUrl))
        {
            yield break;
        }
        string? path = CachePath(StringDefine.LOCAL_THUMNAIL_PATH, poster.LocalUrl);
        if (path != null && CoverTextures.Shared.Get(path) is { } kept)
        {
            target.Texture = kept;
            yield break;
        }
        if (path != null && Services.Files.FileExists(path))
        {
            Texture2D? cached = null;
            byte[]? bytes = null;
            try
            {
                bytes = Services.Files.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                Log.Warn("could not read cover " + path + ": " + e.Message);
            }
            if (bytes != null)
            {
                Interlocked.Increment(ref _coversDecoded);
            }
            if (bytes != null && OffMainThread)
            {
                // A cover takes 5-50 ms to decode; a worker does it while the list draws.
                var decode = Workers.Run(() => Texture2D.Decode(bytes, poster.LocalUrl));
                yield return new WaitUntil(() => decode.IsCompleted);
                cached = decode.IsCompletedSuccessfully ? decode.Result : null;
                if (target == null || target.IsDestroyed)
                {
                    yield break;
                }
                if (CoverTextures.Shared.Get(path) is { } keptMeanwhile)
                {
                    target.Texture = keptMeanwhile;
                    yield break;
                }
            }
            else if (bytes != null)
            {
                cached = Texture2D.Decode(bytes, poster.LocalUrl);
            }
            if (cached != null)
            {
                cached.Bilinear = true;
                CoverTextures.Shared.Put(path, cached);
                target.Texture = cached;
                yield break;
            }
            Log.Warn("cover " + path + " is not an image; fetching it again");
        }
        string url = ResolveUrl(poster);
        if (url.Length == 0)
        {
            Log.Warn("cover \"" + poster.LocalUrl + "\" has no address; the placeholder stays");
            yield break;
        }
        Interlocked.Increment(ref _coversDecoded);
        var request = Services.Web.Get(url, WebResultKind.Texture);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Warn("cover " + poster.SeverUrl + " failed: " + request.Error);
            if (reportFailure)
            {
                LoadingCtrl.Instance?.ShowAnnouncement(NetworkErrorTitle, NetworkErrorText, "O K", "Q U I T", null, () => Services.Device.Quit());
            }
            yield break;
        }
        var texture = request.Texture ?? Texture2D.Decode(request.Bytes, poster.LocalUrl);
        if (texture == null)
        {
            Log.Warn("cover " + poster.SeverUrl + " is not an image");
            yield break;
        }
        texture.Bilinear = true;
        if (path != null)
        {
            CoverTextures.Shared.Put(path, texture);
        }
        if (target != null && !target.IsDestroyed)
        {
            target.Texture = texture;
        }
        if (OffMainThread)
        {
            // The save waits for the disk (the first one of a run took 60 ms).
            var bytes = request.Bytes;
            _ = Workers.Run(() => SaveImage(poster.LocalUrl, bytes));
        }
        else
        {
            SaveImage(poster.LocalUrl, request.Bytes);
        }
    }
}
