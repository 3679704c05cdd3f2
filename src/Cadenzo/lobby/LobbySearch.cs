namespace Cadenzo;

/// <summary>
/// The lobby's search box. Typing in the lobby (or Ctrl+F, or "/") puts the text here and the song
/// row shows only the songs of its category whose title or artist holds it; Escape clears it.
/// While the search is empty, C keeps opening the carousel screen.
/// </summary>
public class LobbySearch : Component, IPointerClickHandler
{
    public Text? _txtQuery;
    public Text? _txtPlaceholder;

    /// <summary>Frame of the box; brighter while it takes the typing.</summary>
    public Image? _imgFrame;

    public LobbyCtrl? _lobby;

    public Color _focusedColor = Color.White;
    public Color _idleColor = Color.White.WithAlpha(0.5f);

    /// <summary>Called when Enter leaves the box (the keyboard then chooses the first song shown).</summary>
    public Action? _onSubmit;

    private string _query = "";
    private bool _focused;

    public string Query => _query;

    public bool IsFocused => _focused;

    /// <summary>The search takes the letter keys: it is focused or holds text.</summary>
    public bool IsActive => _focused || _query.Length > 0;

    protected override void Start() => Refresh();

    public void OnPointerClick(PointerEvent e) => Focus();

    public void Focus()
    {
        _focused = true;
        EventSystem.TextOwner = this;
        Refresh();
    }

    public void Blur()
    {
        _focused = false;
        if (ReferenceEquals(EventSystem.TextOwner, this))
        {
            EventSystem.TextOwner = null;
        }
        Refresh();
    }

    protected override void OnDisable() => Blur();

    protected override void OnDestroy() => Blur();

    /// <summary>Sets the search text and filters the songs by it.</summary>
    public void SetQuery(string query)
    {
        query ??= "";
        if (query.Length > SongSearch.MaxLength)
        {
            query = query[..SongSearch.MaxLength];
        }
        if (query == _query)
        {
            return;
        }
        _query = query;
        _lobby?.SetSearch(query);
        Refresh();
    }

    /// <summary>Empties the search and leaves the box.</summary>
    public void Clear()
    {
        SetQuery("");
        Blur();
    }

    /// <summary>Reads this frame's keys and typing; true when they were the search's.</summary>
    public bool HandleKeys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var typed = Input.TypedChars;
        if (ctrl && Input.GetKeyDown(Key.F))
        {
            Focus();
            return true;
        }
        if (!_focused)
        {
            if (Input.GetKeyDown(Key.Escape) && _query.Length > 0)
            {
                Clear();
                return true;
            }
            if (typed.Count == 0 || ctrl)
            {
                return false;
            }
            char first = typed[0];
            if (first == '/')
            {
                Focus();
                Append(typed, 1);
                return true;
            }
            if (char.IsControl(first) || char.IsWhiteSpace(first) || (_query.Length == 0 && first is ('c' or 'C')))
            {
                return false;
            }
            Focus();
            Append(typed, 0);
            return true;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            Clear();
            return true;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            Blur();
            _onSubmit?.Invoke();
            return true;
        }
        if (Input.GetKeyDown(Key.Backspace) && _query.Length > 0)
        {
            SetQuery(ctrl ? "" : _query[..^1]);
            return true;
        }
        if (!ctrl)
        {
            Append(typed, 0);
        }
        return true;
    }

    private void Append(IReadOnlyList<char> typed, int from)
    {
        string q = _query;
        for (int i = from; i < typed.Count; i++)
        {
            char ch = typed[i];
            // A leading space would only hide nothing: it waits for a letter.
            if (!char.IsControl(ch) && !(q.Length == 0 && char.IsWhiteSpace(ch)))
            {
                q += ch;
            }
        }
        SetQuery(q);
    }

    private void Refresh()
    {
        if (_txtQuery != null)
        {
            _txtQuery.Value = _focused ? _query + "|" : _query;
            _txtQuery.GameObject.SetActive(_query.Length > 0 || _focused);
        }
        _txtPlaceholder?.GameObject.SetActive(_query.Length == 0 && !_focused);
        if (_imgFrame != null)
        {
            _imgFrame.Color = _focused ? _focusedColor : _idleColor;
        }
    }
}
