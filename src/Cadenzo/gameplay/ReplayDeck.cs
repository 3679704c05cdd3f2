using System.Globalization;

namespace Cadenzo;

/// <summary>
/// Records the input of a play and plays a replay's input back into the notes' touch areas. Both go
/// through <see cref="NoteTouchArea"/>, so a replay is judged by the very code that judged the play.
/// Recording fills a list reserved at the start of play: a frame of play makes nothing.
/// </summary>
public sealed class ReplayDeck
{
    private readonly List<ReplayInput> _recorded = new();
    private readonly NoteTouchArea?[] _pressed = new NoteTouchArea?[InputFrame.MaxPointers];
    private Replay? _watching;
    private int _next;
    private bool _recording;

    /// <summary>The last replay made or watched this session, and where it is stored ("" when not stored).</summary>
    public static Replay? Last { get; private set; }

    public static string LastPath { get; private set; } = "";

    /// <summary>A replay to watch at the next start of play (the command line, a replay list).</summary>
    public static Replay? Pending { get; set; }

    public static string Folder => Services.Paths.PersistentDataPath + "/Replays/";

    /// <summary>The replay being watched, or null while the player plays.</summary>
    public Replay? Watching => _watching;

    public bool IsRecording => _recording;

    public int RecordedCount => _recorded.Count;

    /// <summary>Starts recording a play, room reserved for a press, a release and a drag per note.</summary>
    public void BeginRecording(int notes)
    {
        _watching = null;
        _recorded.Clear();
        _recorded.Capacity = Math.Max(_recorded.Capacity, 64 + (notes * 3));
        _recording = true;
    }

    public void BeginWatching(Replay replay)
    {
        _recording = false;
        _watching = replay;
        _next = 0;
        Last = replay;
        Array.Clear(_pressed);
    }

    public void Stop()
    {
        _recording = false;
        _watching = null;
    }

    public void Record(ReplayAction action, int pointer, float songMs, Vector2 field)
    {
        if (_recording)
        {
            _recorded.Add(new ReplayInput(action, (byte)pointer, songMs, field.X, field.Y));
        }
    }

    /// <summary>
    /// Hands every input due by <paramref name="songMs"/> to the touch area under it (a release to the
    /// area its press went to), each at its own song time. Runs after the frame's notes are released
    /// and before a note can be missed on this frame's clock, as live input does.
    /// </summary>
    public void Feed(MainGameController ctrl, float songMs)
    {
        var replay = _watching;
        if (replay == null)
        {
            return;
        }
        var inputs = replay.Inputs;
        while (_next < inputs.Count && inputs[_next].SongMs <= songMs)
        {
            var input = inputs[_next++];
            int pointer = input.Pointer;
            ctrl.BeginReplayedInput(input.SongMs);
            switch (input.Action)
            {
                case ReplayAction.Press:
                    _pressed[pointer] = AreaAt(input);
                    _pressed[pointer]?.Press(pointer);
                    break;
                case ReplayAction.Release:
                    var area = _pressed[pointer];
                    _pressed[pointer] = null;
                    if (area != null && !area.IsDestroyed)
                    {
                        area.Release(pointer);
                    }
                    break;
                case ReplayAction.Drag:
                    AreaAt(input)?.Enter();
                    break;
            }
            ctrl.EndInput();
            Input.EventAgeSeconds = 0;
        }
    }

    private static NoteTouchArea? AreaAt(ReplayInput input)
    {
        var host = GameHost.Current;
        var camera = Camera.Main;
        if (host == null || camera == null)
        {
            return null;
        }
        var world = MainGameController.ToScenePosition(new Vector2(input.X, input.Y));
        var screen = camera.WorldToScreenPoint(new Vector3(world, 0));
        for (var o = host.Events.Raycast(new Vector2(screen.X, screen.Y), host.Scenes.ActiveScene, Scene.Persistent); o != null; o = o.Parent)
        {
            if (o.GetComponent<NoteTouchArea>() is { IsActiveAndEnabled: true } area)
            {
                return area;
            }
        }
        return null;
    }

    /// <summary>
    /// Ends a recorded play: the replay is kept as the last one and written under Replays/ in the data
    /// folder. A failed write is logged; the play's results stand.
    /// </summary>
    public Replay? FinishRecording(int songId, bool hard, string chartHash, PlaySettings settings)
    {
        if (!_recording)
        {
            return null;
        }
        _recording = false;
        var replay = new Replay
        {
            SongId = songId,
            Hard = hard,
            ChartHash = chartHash,
            AudioOffsetMs = settings.AudioOffsetMs,
            VisualOffsetMs = settings.VisualOffsetMs,
            ApproachMs = settings.ApproachMs,
            Skin = settings.Skin,
            Rate = settings.Rate,
            PlayedUtc = Services.Clock.Now.ToUniversalTime(),
            Inputs = new List<ReplayInput>(_recorded),
        };
        Last = replay;
        LastPath = "";
        // Two plays in one clock tick keep both replays.
        string name = FileNameOf(replay);
        string path = Folder + name;
        for (int n = 2; Services.Files.FileExists(path); n++)
        {
            path = Folder + name[..^4] + "-" + n + ".czr";
        }
        try
        {
            Services.Files.CreateDirectory(Folder);
            Services.Files.WriteAllBytes(path, replay.ToBytes());
            LastPath = path;
            Log.Info("replay saved: " + path + " (" + replay.Inputs.Count + " inputs)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the replay could not be saved to " + path + ": " + e.Message);
        }
        return replay;
    }

    public static string FileNameOf(Replay replay) =>
        string.Create(CultureInfo.InvariantCulture, $"{replay.SongId}-{(replay.Hard ? "hard" : "normal")}-{replay.PlayedUtc:yyyyMMdd-HHmmss-fff}.czr");

    /// <summary>The stored key naming the replay file of a song's best score in a mode.</summary>
    public static string BestKey(SongMode mode, int songId) =>
        string.Create(CultureInfo.InvariantCulture, $"replay_best_{(int)mode}_{songId}");

    /// <summary>The path of the replay of the song's best score in the mode, or null when none is kept.</summary>
    public static string? BestFile(int songId, bool hard)
    {
        string name = Services.Store.GetString(BestKey(hard ? SongMode.HARD : SongMode.NORMAL, songId));
        return StringDefine.IsSafeFileName(name) && Services.Files.FileExists(Folder + name) ? Folder + name : null;
    }

    /// <summary>The path of the song's newest replay in either mode, or null when none is kept.</summary>
    public static string? LastFile(int songId)
    {
        string prefix = songId.ToString(CultureInfo.InvariantCulture) + "-";
        string? newest = null;
        string newestStamp = "";
        foreach (string path in Services.Files.Files(Folder, prefix + "*.czr"))
        {
            // SONG-MODE-yyyyMMdd-HHmmss-fff[-n].czr: the time of play, whatever the mode.
            string name = Path.GetFileNameWithoutExtension(path);
            int at = name.IndexOf('-', prefix.Length);
            string stamp = at < 0 ? "" : name[(at + 1)..];
            if (newest == null || string.CompareOrdinal(stamp, newestStamp) > 0)
            {
                (newest, newestStamp) = (path, stamp);
            }
        }
        return newest;
    }

    /// <summary>Forgets the session's replays (tests).</summary>
    public static void Reset()
    {
        Last = null;
        LastPath = "";
        Pending = null;
    }
}

/// <summary>The settings of a play that a replay keeps.</summary>
public readonly record struct PlaySettings(int AudioOffsetMs, int VisualOffsetMs, int ApproachMs, int Skin, float Rate);
