namespace Cadenzo;

/// <summary>Chart entry kinds. Values 6 to 10 are unused; 11 and above are background figures and the big lyric.</summary>
public enum TypeNote
{
    NHAN_BINH_THUONG = 0,
    NHAN_2_NOTE = 1,
    HOLD_1_NOTE_CO_LYRICS = 2,
    VUOT_LIEN_TIEP = 3,
    ONLY_LYRICS = 4,
    CHECK_POINT = 5,
    BAN_CO = 11,
    LUC_GIAC = 22,
    NGU_GIAC = 33,
    HINH_TRON = 44,
    SAO_VANG = 55,
    LYRIC_TO = 66,
    HINH_VUONG = 77,
}
