namespace Cadenzo;

/// <summary>
/// The player's two balances, kept in the store. Both catalogue keepers read and write them here:
/// a balance is read at every use and saved at every change, so the keepers never disagree.
/// </summary>
public static class Wallet
{
    public static int Note => Services.Store.GetInt(StringDefine.KEY_MONEY_NOTE);

    public static int Gem => Services.Store.GetInt(StringDefine.KEY_MONEY_GEM);

    /// <summary>Saves the note balance (with any writes waiting for the same flush); returns it.</summary>
    public static int SetNote(int note)
    {
        Services.Store.SetInt(StringDefine.KEY_MONEY_NOTE, note);
        Services.Store.Flush();
        return note;
    }

    /// <summary>Saves the gem balance (with any writes waiting for the same flush); returns it.</summary>
    public static int SetGem(int gem)
    {
        Services.Store.SetInt(StringDefine.KEY_MONEY_GEM, gem);
        Services.Store.Flush();
        return gem;
    }
}
