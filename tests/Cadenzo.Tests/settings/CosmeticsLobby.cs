using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Settings;

/// <summary>The lobby with a note balance of the test's choosing, and the settings panel opened on one category.</summary>
internal static class CosmeticsLobby
{
    public const int NoteConfig = 2;
    public const int Background = 3;

    public static LobbyWorld Open(int notes, Action<MemoryKeyValueStore>? seed)
    {
        var w = new LobbyWorld(seed: s =>
        {
            s.SetInt(StringDefine.KEY_MONEY_NOTE, notes);
            seed?.Invoke(s);
        });
        w.OpenLobby();
        return w;
    }

    /// <summary>Opens settings, then the category; the sub-panel's component.</summary>
    public static T ShowCategory<T>(LobbyWorld w, int category)
        where T : Component
    {
        w.Frame.OnClickSetting();
        Assert.True(w.Game.StepUntil(() => w.Frame._pnSetting!.ActiveSelf, 2));
        w.Frame._pnSetting!.GetComponent<SettingCtrl>()!._listButton[category].Press();
        w.Game.Step();
        return w.Frame._pnSetting.GetComponentInChildren<T>()!;
    }
}
