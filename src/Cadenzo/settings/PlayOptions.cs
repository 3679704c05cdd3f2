using System.Globalization;

namespace Cadenzo;

/// <summary>
/// How play is shown, stored: the approach time (how long a note shows before its time), the
/// background dim and the hit-error meter's size and place. None of them moves a judgement.
/// </summary>
public static class PlayOptions
{
    public const string ApproachKey = "NOTE_APPROACH_MS";
    public const int DefaultApproachMs = 2000;
    public const int MinApproachMs = 500;
    public const int MaxApproachMs = 3000;
    public const int ApproachStepMs = 100;

    public const string DimKey = "BACKGROUND_DIM";

    /// <summary>Percent of black over the play background; enough for every bundled background with every skin.</summary>
    public const int DefaultDim = 40;
    public const int DimStep = 10;

    public const string MeterSizeKey = "HIT_METER_SIZE";

    /// <summary>The meter's width in percent of its usual width, a third of the field's.</summary>
    public const int DefaultMeterSize = 100;
    public const int MinMeterSize = 60;
    public const int MaxMeterSize = 200;
    public const int MeterSizeStep = 20;

    public const string MeterPlaceKey = "HIT_METER_PLACE";

    public static int ApproachMs
    {
        get => Math.Clamp(Services.Store.GetInt(ApproachKey, DefaultApproachMs), MinApproachMs, MaxApproachMs);
        set => Services.Store.SetInt(ApproachKey, Math.Clamp(value, MinApproachMs, MaxApproachMs));
    }

    public static int DimPercent
    {
        get => Math.Clamp(Services.Store.GetInt(DimKey, DefaultDim), 0, 100);
        set => Services.Store.SetInt(DimKey, Math.Clamp(value, 0, 100));
    }

    public static int MeterSizePercent
    {
        get => Math.Clamp(Services.Store.GetInt(MeterSizeKey, DefaultMeterSize), MinMeterSize, MaxMeterSize);
        set => Services.Store.SetInt(MeterSizeKey, Math.Clamp(value, MinMeterSize, MaxMeterSize));
    }

    /// <summary>Where the hit-error meter sits: centred under the field, or centred over it.</summary>
    public static MeterPlace MeterPlace
    {
        get => Services.Store.GetInt(MeterPlaceKey, 0) == 1 ? MeterPlace.OverField : MeterPlace.UnderField;
        set => Services.Store.SetInt(MeterPlaceKey, value == MeterPlace.OverField ? 1 : 0);
    }

    /// <summary>"2.0 s".</summary>
    public static string DescribeApproach(int ms) => (ms / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>"40 %".</summary>
    public static string DescribePercent(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";

    public static string DescribePlace(MeterPlace place) => place == MeterPlace.OverField ? "OVER" : "UNDER";
}

public enum MeterPlace
{
    UnderField,
    OverField,
}
