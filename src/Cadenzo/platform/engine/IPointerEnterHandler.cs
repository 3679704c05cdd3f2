namespace Cadenzo.Platform;

/// <summary>Receives the pointer entering it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
