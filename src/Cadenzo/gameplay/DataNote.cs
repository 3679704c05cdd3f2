namespace Cadenzo;

/// <summary>The root object of a chart file.</summary>
public class DataNote
{
    public List<Note> Notes = new();
}
