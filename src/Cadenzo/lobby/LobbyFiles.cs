namespace Cadenzo;

/// <summary>
/// Covers and previews for the lobby: where the cache keeps them, where the content source serves
/// them, reading and saving them, and the cover load shared by the list items and the detail panel.
/// </summary>
public static class LobbyFiles
{
    public const string NetworkErrorTitle = "ANNOUNCEMENT";
    public const string NetworkErrorText = "Network Error.Please Check Your Internet Connection !";

    /// <summary>
    /// The address a song asset is fetched from: its server address resolved against the configured
    /// content base address, or the bundled content folder when none is configured.
    /// </summary>
    public static string ResolveUrl(DataLink link)
    {
        string baseUrl = Services.Settings?.ContentBaseUrl ?? "";
        if (baseUrl.Length == 0 && Services.Paths is AppPaths paths)
        {
            baseUrl = paths.DefaultContentBaseUrl;
        }
        return ContentUrl.Resolve(baseUrl, link.SeverUrl);
    }

    /// <summary>The cache file of an asset, or null when the name would leave its folder.</summary>
    public static string? CachePath(string folder, string localName)
    {
        if (!StringDefine.IsSafeFileName(localName))
        {
            if (localName.Length > 0)
            {
                Log.Warn("cache file name \"" + localName + "\" is not a plain file name; not cached");
            }
            return null;
        }
        return folder + localName;
    }

    public static void SaveImage(string localName, byte[] bytes) => Save(StringDefine.LOCAL_THUMNAIL_PATH, localName, bytes);

    public static void SaveAudio(string localName, byte[] bytes) => Save(StringDefine.LOCAL_SHORT_MP3_PATH, localName, bytes);

    /// <summary>Writes through a temporary file so that a full disk never leaves half a file under the real name.</summary>
    private static void Save(string folder, string localName, byte[] bytes)
    {
        string? path = CachePath(folder, localName);
        if (path == null || bytes.Length == 0)
        {
            return;
        }
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
        }
        catch (Exception e)
        {
            Log.Error("could not save " + path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // Nothing more to do: the cache simply misses this file.
            }
        }
    }

    /// <summary>
    /// Loads a poster into a raw image: from the cache when the file is there, else from the content
    /// source (then saved). A failed download raises the network dialog when asked to.
    /// </summary>
    public static IEnumerator IELoadCover(RawImage target, DataLink poster, bool reportFailure)
    {
        string? path = CachePath(StringDefine.LOCAL_THUMNAIL_PATH, poster.LocalUrl);
        if (path != null && File.Exists(path))
        {
            Texture2D? cached = null;
            try
            {
                cached = Texture2D.Decode(File.ReadAllBytes(path), poster.LocalUrl);
            }
            catch (Exception e)
            {
                Log.Warn("could not read cover " + path + ": " + e.Message);
            }
            if (cached != null)
            {
                cached.Bilinear = true;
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
        if (target != null && !target.IsDestroyed)
        {
            target.Texture = texture;
        }
        SaveImage(poster.LocalUrl, request.Bytes);
    }
}
