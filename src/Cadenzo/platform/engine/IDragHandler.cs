namespace Cadenzo.Platform;

/// <summary>Receives drags that start on it or its children.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}
