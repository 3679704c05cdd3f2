/*
 * Checks how a TypeNote number is classified: 0 and 3 are counted notes, 4 and 5 are notes left
 * out of the count, 11 and 77 are figures, and 6, 10 and -1 are unused.
 */
namespace Cadenzo.Tests.Gameplay;

public class TypeNoteKindsTests
{
    [Theory]
    [InlineData(0, true, true, false, false)]
    [InlineData(3, true, true, false, false)]
    [InlineData(4, false, true, false, false)]
    [InlineData(5, false, true, false, false)]
    [InlineData(6, false, false, false, true)]
    [InlineData(10, false, false, false, true)]
    [InlineData(11, false, false, true, false)]
    [InlineData(77, false, false, true, false)]
    [InlineData(-1, false, false, false, true)]
    public void Each_kind_is_counted_a_note_a_figure_or_unused(int kind, bool counted, bool note, bool figure, bool unused)
    {
        var k = (TypeNote)kind;
        Assert.Equal((counted, note, figure, unused), (k.IsCounted(), k.IsNote(), k.IsFigure(), k.IsUnused()));
    }
}
