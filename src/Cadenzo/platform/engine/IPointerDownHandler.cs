namespace Cadenzo.Platform;

/// <summary>Receives a press.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
