namespace Cadenzo;

/// <summary>Base of every pooled object: its kind, and the template it was copied from (set by the pool).</summary>
public class BaseObject : Component
{
    public new ObjectName Name;
    public string ParentName = "";
}
