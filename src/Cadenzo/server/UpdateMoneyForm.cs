namespace Cadenzo;

/// <summary>Body of the balance update.</summary>
public class UpdateMoneyForm
{
    public string email_id = "";
    public int gem;
    public int note;
}
