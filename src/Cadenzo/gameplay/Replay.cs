using System.Security.Cryptography;
using System.Text;

namespace Cadenzo;

/// <summary>What a pointer did to a note's touch area.</summary>
public enum ReplayAction : byte
{
    Press = 1,
    Release = 2,
    Drag = 3,
}

/// <summary>One input of a play: when (song time, ms), which pointer and where (chart field units, 512 x 384).</summary>
public readonly record struct ReplayInput(ReplayAction Action, byte Pointer, float SongMs, float X, float Y);

/// <summary>
/// A play as data: its chart (identified by the song, the mode and a hash of the chart text), the
/// settings that change what it looked like or when it heard the song, and its input in song time.
/// Judging the input again against the same chart gives the same counts and score.
/// </summary>
public sealed class Replay
{
    private static readonly byte[] Magic = "CZRP"u8.ToArray();
    public const byte Version = 1;

    // A chart has a few thousand notes at most; a file claiming far more is not a replay.
    private const int MaxInputs = 1 << 20;

    public int SongId;
    public bool Hard;

    /// <summary>SHA-256 of the chart text, lower-case hex.</summary>
    public string ChartHash = "";
    public int AudioOffsetMs;
    public int VisualOffsetMs;
    public int ApproachMs = PlayOptions.DefaultApproachMs;
    public int Skin;

    /// <summary>Playback rate of the play (1 when played at the song's own speed).</summary>
    public float Rate = 1f;

    /// <summary>When the play ended, UTC.</summary>
    public DateTime PlayedUtc;
    public List<ReplayInput> Inputs = new();

    public static string HashOf(string chartText) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(chartText)));

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(64 + (Inputs.Count * 14));
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(SongId);
            w.Write(Hard);
            w.Write(Convert.FromHexString(ChartHash.Length == 64 ? ChartHash : new string('0', 64)));
            w.Write(AudioOffsetMs);
            w.Write(VisualOffsetMs);
            w.Write(ApproachMs);
            w.Write(Skin);
            w.Write(Rate);
            w.Write(PlayedUtc.ToBinary());
            w.Write(Inputs.Count);
            foreach (var i in Inputs)
            {
                w.Write((byte)i.Action);
                w.Write(i.Pointer);
                w.Write(i.SongMs);
                w.Write(i.X);
                w.Write(i.Y);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Reads a replay file's bytes; null with the reason when they are not a replay this version reads.</summary>
    public static Replay? FromBytes(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                error = "not a replay file";
                return null;
            }
            byte version = r.ReadByte();
            if (version != Version)
            {
                error = "replay format " + version + " is not one this game reads";
                return null;
            }
            var replay = new Replay
            {
                SongId = r.ReadInt32(),
                Hard = r.ReadBoolean(),
                ChartHash = Convert.ToHexStringLower(r.ReadBytes(32)),
                AudioOffsetMs = r.ReadInt32(),
                VisualOffsetMs = r.ReadInt32(),
                ApproachMs = r.ReadInt32(),
                Skin = r.ReadInt32(),
                Rate = r.ReadSingle(),
                PlayedUtc = DateTime.FromBinary(r.ReadInt64()),
            };
            int count = r.ReadInt32();
            if (count < 0 || count > MaxInputs || !float.IsFinite(replay.Rate) || replay.Rate <= 0)
            {
                error = "the replay file is damaged";
                return null;
            }
            replay.Inputs = new List<ReplayInput>(count);
            for (int i = 0; i < count; i++)
            {
                var action = (ReplayAction)r.ReadByte();
                var input = new ReplayInput(action, r.ReadByte(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (action is < ReplayAction.Press or > ReplayAction.Drag || input.Pointer >= InputFrame.MaxPointers
                    || !float.IsFinite(input.SongMs) || !float.IsFinite(input.X) || !float.IsFinite(input.Y))
                {
                    error = "the replay file is damaged (input " + i + ")";
                    return null;
                }
                replay.Inputs.Add(input);
            }
            return replay;
        }
        catch (EndOfStreamException)
        {
            error = "the replay file is cut short";
            return null;
        }
    }

    /// <summary>Reads a replay file; null with a log line when it cannot be read.</summary>
    public static Replay? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Services.Files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay " + path + " could not be read: " + e.Message);
            return null;
        }
        var replay = FromBytes(bytes, out string error);
        if (replay == null)
        {
            Log.Error("the replay " + path + " could not be read: " + error);
        }
        return replay;
    }
}
