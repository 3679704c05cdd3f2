namespace Cadenzo;

/// <summary>Body of the review post.</summary>
public class Rate
{
    /// <summary>Stars, 1 to 5.</summary>
    public int rate;
    public string review = "";
}
