namespace Cadenzo;

/// <summary>One line of the pool list: a template and how many copies to make at a time.</summary>
public class ObjectInPool
{
    public string Name = "";
    public int Number;
    public GameObject? Prefabs;
}
