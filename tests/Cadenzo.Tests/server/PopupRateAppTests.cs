/*
 * Drives the rating popup through a lobby world whose opening count is seeded at 5, the state in
 * which these tests find the popup showing. Each test builds its world, fetches the popup with a
 * helper that also steps the game once, then acts through clicks or direct handler calls. Results
 * are read from the popup, the key-value store and, for a sent review, a local HTTP recorder.
 */
using Cadenzo.Tests.Lobby;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Server;

public class PopupRateAppTests
{
    private const string Access = "abcdefghijklmno";

    /// <summary>
    /// Without a recorder no configuration is passed; with one, its port and the access string are
    /// set, and that string later ends the path of the posted review.
    /// </summary>
    private static CarouselWorld World(RawHttpRecorder? server = null) =>
        new(CarouselWorld.Songs(2), s => s.SetInt(StringDefine.COUNT_RATE, 5), open: false, configure: server == null ? null : st => st.UseServer(server.Port, Access));

    private static PopupRateApp Popup(CarouselWorld w)
    {
        var go = w.Screen._objRate!;
        Assert.True(go.ActiveSelf);
        w.Game.Step();
        return go.GetComponent<PopupRateApp>()!;
    }

    [Fact]
    public void Stars_up_to_the_pressed_one_are_chosen_and_a_lower_one_lowers_the_rating()
    {
        using var w = World();
        var p = Popup(w);
        Assert.Equal(PopupRateApp.StateAppear, p._myAnim!.CurrentState);
        // A local function rather than a stored array, so each call reads the sprites afresh after
        // a click.
        Sprite?[] Shown() => p._listStar.Select(s => ((Image)s.TargetGraphic!).Sprite).ToArray();

        w.Game.Click(p._listStar[2].GameObject);
        Assert.Equal(3, p.TotalRate);
        Assert.Equal(new[] { p._pickStar, p._pickStar, p._pickStar, p._noneStar, p._noneStar }, Shown());
        w.Game.Click(p._listStar[0].GameObject);
        Assert.Equal(1, p.TotalRate);
        Assert.Equal(new[] { p._pickStar, p._noneStar, p._noneStar, p._noneStar, p._noneStar }, Shown());
    }

    [Fact]
    public void Sending_needs_a_star_and_a_comment_and_cancel_stores_nothing()
    {
        using var w = World();
        var p = Popup(w);
        // The star is checked before the comment: this call reports the missing star, and the next
        // send, with a star picked, reports the missing comment.
        p.OnClickSend();
        // The argument is a zero-based index, so 3 picks four stars.
        p.OnClickPickStar(3);
        p.OnClickSend();
        Assert.Equal(new[] { PopupRateApp.NoStarText, PopupRateApp.NoCommentText }, w.Loader.Notices);
        Assert.True(p.GameObject.ActiveSelf);

        // The comment is typed: characters, Backspace; spaces count as written.
        w.Game.Click(p._inputComment!.GameObject);
        w.Game.Host.Input.TypedChars.AddRange(" ab");
        w.Game.Step();
        w.Game.Host.Input.TypedChars.Clear();
        w.Lobby.Press(Key.Backspace);
        Assert.Equal(" a", p._inputComment.Value);

        p.OnClickCancel();
        Assert.Equal(PopupRateApp.StateHide, p._myAnim!.CurrentState);
        w.Game.StepSeconds(0.5);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(0, w.Store.GetInt(StringDefine.HAS_RATE));
        // The seeded 5 was raised once by this opening, and cancelling does not undo it.
        Assert.Equal(6, w.Store.GetInt(StringDefine.COUNT_RATE));
    }

    [Fact]
    public void Four_stars_and_nice_reach_the_game_server_percent_encoded_and_the_prompt_never_returns()
    {
        using var server = new RawHttpRecorder();
        using var w = World(server);
        var p = Popup(w);
        p.OnClickPickStar(3);
        p._inputComment!.Value = "nice";
        p.OnClickSend();
        Assert.Equal("{\"rate\":4,\"review\":\"nice\"}", PopupRateApp.ReviewJson(4, "nice"));
        Assert.Equal(1, w.Store.GetInt(StringDefine.HAS_RATE));
        // The song records' top-list read goes to the same server; the review is the one POST.
        Assert.True(w.Lobby.StepUntilReal(() => server.Requests.Any(q => q.Method == "POST"), 10000), "the review never arrived");
        var r = Assert.Single(server.Requests, q => q.Method == "POST");
        Assert.Equal(("POST", "/add_review/" + Access), (r.Method, r.Path));
        // Braces, quotes, colons and the comma become lowercase hex escapes, while letters and
        // digits stay bare: the opening brace and quote turn into %7b%22.
        Assert.Equal("%7b%22rate%22%3a4%2c%22review%22%3a%22nice%22%7d", r.BodyText);
        w.Game.StepSeconds(0.5);
        Assert.False(p.GameObject.ActiveSelf);

        for (int i = 0; i < 5; i++)
        {
            w.OpenLobby();
            Assert.False(w.Screen._objRate!.ActiveSelf);
        }
        // With the rating stored, the five reopenings no longer count; otherwise 6 would have
        // become 11.
        Assert.Equal(6, w.Store.GetInt(StringDefine.COUNT_RATE));
    }
}
