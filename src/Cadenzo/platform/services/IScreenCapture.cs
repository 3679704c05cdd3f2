namespace Cadenzo.Platform;

/// <summary>Reads the finished frame's pixels.</summary>
public interface IScreenCapture
{
    /// <summary>RGB, 3 bytes a pixel, top row first.</summary>
    (int Width, int Height, byte[] Rgb) ReadScreenRgb();
}
