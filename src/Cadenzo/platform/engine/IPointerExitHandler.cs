namespace Cadenzo.Platform;

/// <summary>Receives the pointer leaving it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
