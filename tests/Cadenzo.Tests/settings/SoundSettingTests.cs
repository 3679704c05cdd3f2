/*
 * Checks that the music and effects volume steps in the settings panel stay within 0 to 10, reach
 * the store on each press and are read back on opening. Tests press the panel's own buttons, then
 * compare the active marks in each container with the stored numbers. A LobbyWorld with its lobby
 * open must exist before Open is called.
 */
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Settings;

public class SoundSettingTests
{
    /// <summary>
    /// Counts direct children that are switched on, one for each volume step.
    /// </summary>
    private static int Marks(GameObject? container) => container!.Children.Count(c => c.ActiveSelf);

    private static SoundSetting Open(LobbyWorld w)
    {
        w.Frame.OnClickSetting();
        w.Game.StepSeconds(0.6);
        return w.Frame._pnSetting!.GetComponentInChildren<SoundSetting>()!;
    }

    [Fact]
    public void Steps_start_full_are_clamped_at_both_ends_and_are_stored_at_once()
    {
        using var w = new LobbyWorld();
        var sounds = new GameObject("Sounds").AddComponent<SoundManager>();
        // Keeps the sound manager alive through the scene load in OpenLobby, so line-up with the
        // panel can be checked at the end.
        sounds.GameObject.DontDestroyOnLoad();
        w.OpenLobby();
        var s = Open(w);
        Assert.Equal(10, Marks(s._containerBgm!));
        Assert.Equal(10, Marks(s._containerSfx!));

        // One press more than the ten steps, so the last one must be held at 0.
        for (int i = 0; i < 11; i++)
        {
            s._btnPrevBgm!.Press();
        }
        Assert.Equal(0, s.Music);
        Assert.Equal(0, Marks(s._containerBgm));
        // The default of 10 makes a missing key fail here instead of passing as 0.
        Assert.Equal(0, w.Store.GetInt(StringDefine.KEY_VOLUME_MUSIC, 10));
        Assert.Equal(0f, SoundSetting.MusicVolume01());

        for (int i = 0; i < 12; i++)
        {
            s._btnNextBgm!.Press();
        }
        Assert.Equal(10, s.Music);
        Assert.Equal(10, w.Store.GetInt(StringDefine.KEY_VOLUME_MUSIC));

        for (int i = 0; i < 7; i++)
        {
            s._btnPrevSfx!.Press();
        }
        Assert.Equal(3, Marks(s._containerSfx));
        Assert.Equal(3, w.Store.GetInt(StringDefine.KEY_VOLUM_SOUND));
        Assert.Equal(3f, sounds.SoundVolume);
    }

    [Fact]
    public void Reopening_the_panel_shows_the_stored_steps()
    {
        using var w = new LobbyWorld(seed: st =>
        {
            st.SetInt(StringDefine.KEY_VOLUME_MUSIC, 6);
            st.SetInt(StringDefine.KEY_VOLUM_SOUND, 2);
        });
        w.OpenLobby();
        var s = Open(w);
        Assert.Equal((6, 2), (Marks(s._containerBgm!), Marks(s._containerSfx!)));
        s._btnNextBgm!.Press();
        w.Frame._pnSetting!.GetComponent<SettingCtrl>()!.OnClickCloseSetting();
        w.Game.StepSeconds(1.6);
        // Changed behind the closed panel's back, so 9 can only appear if opening reads the store
        // again. The 7 is the seeded 6 plus the press above.
        w.Store.SetInt(StringDefine.KEY_VOLUM_SOUND, 9);
        s = Open(w);
        Assert.Equal((7, 9), (Marks(s._containerBgm!), Marks(s._containerSfx!)));
    }
}
