using System.Globalization;
using Observer;

namespace Cadenzo;

/// <summary>
/// The one keeper of the player's two balances. Both catalogue keepers, the lobby and carousel
/// counters, the shops, the cosmetics and the rewards read and change them here only:
/// <list type="bullet">
/// <item><see cref="TryBuy"/> checks the balance, writes what was bought with the spend and saves both in one flush;</item>
/// <item><see cref="Add"/> (credits, and the named operations' signed adds) and <see cref="Set"/> change a balance with one flush.</item>
/// </list>
/// Every change then posts <see cref="EventID.MoneyChanged"/> (the counters count to the new total)
/// and uploads both balances to the game server once. A balance is read from the store at every use.
/// </summary>
public static class Wallet
{
    public static int Note => Services.Store.GetInt(StringDefine.KEY_MONEY_NOTE);

    public static int Gem => Services.Store.GetInt(StringDefine.KEY_MONEY_GEM);

    public static int Balance(Currency currency) => currency == Currency.Gem ? Gem : Note;

    public static bool CanPay(Currency currency, int price) => price >= 0 && Balance(currency) >= price;

    /// <summary>
    /// Pays <paramref name="price"/> and grants the item: <paramref name="grant"/> writes what was
    /// bought (it must not flush), then the spend is written and both are saved in one flush, so a
    /// crash leaves both or neither. Short of money (or a negative price) nothing is written and
    /// false is returned.
    /// </summary>
    public static bool TryBuy(Currency currency, int price, Action grant, string what = "")
    {
        if (price < 0)
        {
            Log.Warn("refused to sell " + what + " for a negative price (" + price.ToString(CultureInfo.InvariantCulture) + ")");
            return false;
        }
        int balance = Balance(currency);
        if (balance < price)
        {
            return false;
        }
        grant();
        Commit(currency, balance - price);
        return true;
    }

    /// <summary>Adds a signed amount (a credit when positive) and returns the new balance. No lower bound: spenders use <see cref="TryBuy"/>.</summary>
    public static int Add(Currency currency, int amount)
    {
        int balance = Balance(currency);
        // Adding nothing stores nothing: a flush is a disk write.
        return amount == 0 ? balance : Commit(currency, balance + amount);
    }

    /// <summary>Stores a balance and returns it.</summary>
    public static int Set(Currency currency, int value) => Commit(currency, value);

    public static int SetNote(int note) => Set(Currency.Note, note);

    public static int SetGem(int gem) => Set(Currency.Gem, gem);

    private static int Commit(Currency currency, int value)
    {
        var store = Services.Store;
        store.SetInt(currency == Currency.Gem ? StringDefine.KEY_MONEY_GEM : StringDefine.KEY_MONEY_NOTE, value);
        // One flush: the balance with whatever the purchase wrote before it.
        store.Flush();
        if (EventDispatcher.HasInstance())
        {
            EventDispatcher.Instance.PostEvent(EventID.MoneyChanged, currency);
        }
        // The server hears of every change, whichever screen made it (only while signed in and online).
        ApiLinker.Instance?.RequestUpdateMoney(Gem, Note, null);
        return value;
    }
}
