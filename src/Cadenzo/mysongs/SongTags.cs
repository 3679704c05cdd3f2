/*
 * Turns the bytes of a song file into a title, an artist and a cover. Read wraps the bytes in a
 * stream, passes them to TagLib# through StreamFile and sends the texts through Clean. The
 * failures it catches are logged and give a result built from the file name alone.
 */
namespace Cadenzo;

/// <summary>Title, artist and cover picture read from a song file's tags with TagLib#; the file name stands in for a missing title.</summary>
public sealed record SongTags(string Title, string Artist, byte[]? Cover)
{
    public static SongTags Read(byte[] data, string fileName, string format)
    {
        string fallback = Path.GetFileNameWithoutExtension(fileName);
        // A name such as ".mp3" has nothing before its extension.
        if (fallback.Length == 0)
        {
            fallback = "My song";
        }
        try
        {
            using var stream = new MemoryStream(data, false);
            // The type is passed explicitly, and every format but "ogg" is read as MP3.
            // ReadStyle.None leaves out the audio properties, since only tags are used.
            using var file = TagLib.File.Create(new StreamFile(fileName, stream), format == "ogg" ? "taglib/ogg" : "taglib/mp3", TagLib.ReadStyle.None);
            var tag = file.Tag;
            string title = Clean(tag.Title);
            string artist = Clean(tag.FirstPerformer ?? tag.FirstAlbumArtist);
            byte[]? cover = tag.Pictures is { Length: > 0 } pics ? pics[0].Data?.Data : null;
            return new SongTags(title.Length > 0 ? title : fallback, artist, cover);
        }
        catch (Exception e) when (e is TagLib.CorruptFileException or TagLib.UnsupportedFormatException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            Log.Info("tags of " + fileName + " could not be read (" + e.Message + "); using the file name");
            return new SongTags(fallback, "", null);
        }
    }

    // Tags can hold anything; the lobby shows one short line.
    private static string Clean(string? s)
    {
        if (string.IsNullOrWhiteSpace(s))
        {
            return "";
        }
        var chars = s.Where(c => !char.IsControl(c)).ToArray();
        // Trimming comes after the control characters are gone, because they can hide spaces at
        // the ends: "\0 Song" becomes "Song".
        string t = new string(chars).Trim();
        return t.Length > 80 ? t[..80] : t;
    }

    private sealed class StreamFile : TagLib.File.IFileAbstraction
    {
        public StreamFile(string name, Stream stream)
        {
            Name = name;
            ReadStream = stream;
        }

        public string Name { get; }

        public Stream ReadStream { get; }

        public Stream WriteStream => throw new NotSupportedException("tags are only read");

        /// <summary>
        /// Empty because Read owns the stream and disposes it after the TagLib file.
        /// </summary>
        public void CloseStream(Stream stream)
        {
        }
    }
}
