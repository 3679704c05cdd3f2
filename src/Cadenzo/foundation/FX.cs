namespace Cadenzo;

/// <summary>Base of the cosmetic items the settings panels sell: display name (also the ownership key suffix), ID and price in notes.</summary>
public class FX
{
    public string Name = "";
    public int ID;
    public int Price;
}
