namespace Cadenzo.Platform;

/// <summary>Receives the release of a press that began on it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
