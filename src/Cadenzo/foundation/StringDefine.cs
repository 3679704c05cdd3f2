namespace Cadenzo;

/// <summary>Shared string constants: judgement words, persistent keys, scene names and the cache directories.</summary>
public static class StringDefine
{
    public static readonly string PERFECT = "Perfect";
    public static readonly string GREAT = "Great";
    public static readonly string BAD = "Bad";
    public static readonly string MISS = "Miss";

    public static readonly string SCENE_MAIN = "Main";
    public static readonly string SCENE_LOBBY = "Lobby";
    public static readonly string SCENE_MENU = "Menu";

    public static readonly string KEY_FIRST_OPEN_APP = "first_open_app";
    public static readonly string KEY_DAY_OPEN_APP = "day_first_open_app";
    public static readonly string KEY_DAY_INSTALL = "day_install_app";
    public static readonly string KEY_TOTAL_DAY_CLAIM = "total_day_claimed";
    public static readonly string KEY_LUANCH_APP = "luanch_app";
    public static readonly string KEY_FAVORITE = "favorite_song_";
    public static readonly string KEY_MONEY_NOTE = "money_note";
    public static readonly string KEY_MONEY_GEM = "money_gem";

    /// <summary>Formatted with the mode and the song ID by the catalogue; used unformatted, followed by the ID, by the song records.</summary>
    public static readonly string KEY_HIGHT_SCORE = "hight_score_{0}_{1}";
    public static readonly string KEY_HAS_BUY = "has_buy_song_";
    public static readonly string KEY_HAS_BUY_HARD_MODE = "has_buy_hard_mode_";
    public static readonly string TAP_SE = "tap_se_";
    public static readonly string TAP_FX = "tap_fx_";
    public static readonly string NOTE_SKIN = "note_skin_";
    public static readonly string BACKGROUND = "background_";
    public static readonly string SONG_ID = "IDSong";
    public static readonly string KEY_VOLUME_MUSIC = "volume_music";
    public static readonly string KEY_VOLUM_SOUND = "volume_sound";
    public static readonly string TAP_SE_SELECTED = "tap_se_selected";
    public static readonly string TAP_FX_SELECTED = "tap_fx_selected";
    public static readonly string NOTE_SKIN_SELECTED = "note_skin_selected";
    public static readonly string BACKGROUND_SELECTED = "background_selected";

    /// <summary>Touch ripple style of play: 0, 1, 2 the styles, <see cref="RippleOff"/> none.</summary>
    public static readonly string SCREEN_RIPPLE = "screen_ripple";
    public const int RippleOff = 3;
    public static readonly string TUTORIAL = "has-tutorial";
    public static readonly string LOCAL_USER_EMAIL = "local_user_emal";
    public static readonly string LOCAL_USER_NAME = "local_user_name";
    public static readonly string LOCAL_USER_AVATAR = "local_user_avatar";
    public static readonly string COUNT_RATE = "Count-Rate";
    public static readonly string HAS_RATE = "Has-Rate";

    /// <summary>Followed by the song ID: when the song was last started from a song screen (a stored date).</summary>
    public static readonly string KEY_LAST_PLAYED = "last_played_";

    /// <summary>Followed by the song ID: when the song first showed in this game's lobby (a stored date).</summary>
    public static readonly string KEY_DATE_ADDED = "date_added_";

    /// <summary>The list lobby's song order (<see cref="SongOrder"/>), whether it runs backwards (0 or 1), and its filters (<see cref="SongFilter"/> bits).</summary>
    public static readonly string KEY_LOBBY_SORT = "lobby_sort";
    public static readonly string KEY_LOBBY_SORT_REVERSE = "lobby_sort_reverse";
    public static readonly string KEY_LOBBY_FILTERS = "lobby_filters";

    /// <summary>The date form of every stored date.</summary>
    public static readonly string DATE_FORMAT = "MM/dd/yyyy HH:mm:ss";

    public static string LOCAL_JSON_PATH => Services.Paths.PersistentDataPath + "/Data/Data/Json/";

    public static string LOCAL_MP3_PATH => Services.Paths.PersistentDataPath + "/Data/Data/Audio/";

    public static string LOCAL_SHORT_MP3_PATH => Services.Paths.PersistentDataPath + "/Data/Data/ShortAudio/";

    public static string LOCAL_THUMNAIL_PATH => Services.Paths.PersistentDataPath + "/Data/Data/Thumnail/";

    /// <summary>Best-score key of the catalogue for one mode and song.</summary>
    public static string HighScoreKey(SongMode mode, int id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, KEY_HIGHT_SCORE, (int)mode, id);

    /// <summary>Best-score key of the song records: the unformatted template followed by the ID.</summary>
    public static string SongRecordHighScoreKey(int id) => KEY_HIGHT_SCORE + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A cache file name is usable only when it stays inside its directory.</summary>
    public static bool IsSafeFileName(string name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && !name.Contains("..", StringComparison.Ordinal);
}
