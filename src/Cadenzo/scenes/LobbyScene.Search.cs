/*
 * Builds the search box and joins it to the lobby and the keyboard handler. LobbySearch sits on
 * the box itself and receives its texts, frame and colours here. The links run both ways:
 * submitting calls the keyboard's ChooseFirstShown, and the keyboard holds the search.
 */
namespace Cadenzo;

/// <summary>The search box under the title: what the player types filters the song row.</summary>
public static partial class LobbyScene
{
    private const float SearchHeight = 60f;

    private static LobbySearch BuildSearchBox(GameObject root, LobbyCtrl lobby, LobbyKeyboard keyboard)
    {
        var box = Ui.Image(root, "Search", Ui.RoundedSprite((int)TitleWidth, (int)SearchHeight, 30), Color.White.WithAlpha(0.08f), Ui.TopLeft, Vector2.Zero, new Vector2(TitleWidth, SearchHeight));
        box.RaycastTarget = true;
        var frame = Ui.Image(box.GameObject, "Frame", LobbyArt.Frame((int)TitleWidth, (int)SearchHeight, 30), Color.White.WithAlpha(0.35f), Ui.Center, Vector2.Zero, new Vector2(TitleWidth, SearchHeight));
        // Frame and icon ignore the pointer, so a press anywhere lands on the box that carries
        // LobbySearch.
        frame.RaycastTarget = false;
        var icon = Ui.Image(box.GameObject, "Icon", LobbyArt.Magnifier, Theme.TextDim, Ui.Center, new Vector2((-TitleWidth / 2) + 36, 0), new Vector2(34, 34));
        icon.RaycastTarget = false;
        var search = box.GameObject.AddComponent<LobbySearch>();
        const float textWidth = TitleWidth - 96;
        // Text starts 68 from the left edge, past the icon, and ends 28 before the right one.
        // Query and placeholder share this place.
        var at = new Vector2(((-TitleWidth / 2) + 68) + (textWidth / 2), 0);
        search._txtQuery = Ui.Text(box.GameObject, "txtQuery", "", new TextStyle(30, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, at, new Vector2(textWidth, SearchHeight - 8));
        search._txtPlaceholder = Ui.Text(box.GameObject, "Placeholder", "Type to search title or artist  ( / )", 28, Theme.TextDim, Ui.Center, at, new Vector2(textWidth, SearchHeight - 8), TextAnchor.MiddleLeft);
        search._imgFrame = frame;
        search._focusedColor = Color.White;
        // Matches the frame's starting colour above.
        search._idleColor = Color.White.WithAlpha(0.35f);
        search._lobby = lobby;
        search._onSubmit = keyboard.ChooseFirstShown;
        keyboard._search = search;
        return search;
    }
}
