namespace Cadenzo.Platform;

/// <summary>The direction a <see cref="LayoutGroup"/> flows its children: a row left to right, a column top to bottom.</summary>
public enum LayoutAxis
{
    Row,
    Column,
}
