namespace Cadenzo;

/// <summary>
/// The row of cards: only the shown songs inside the view (and a few either side) have a card, taken
/// from a pool as the row scrolls and given back as it scrolls away; two spacers stand in for the
/// songs without one, so the row is as long as all of them and the scroll view behaves the same.
/// Opening, a category, a sort and each search keystroke cost about the same with a thousand songs as
/// with a dozen: the cards made, the covers decoded and the layout's work follow the view, not the
/// library (what grows with it is a walk over the song list per change, no card or cover).
/// </summary>
public partial class LobbyCtrl
{
    /// <summary>Cards kept ready on each side of the view, so a scroll finds their covers decoded.</summary>
    public const int LookAhead = 2;

    /// <summary>Every song, in the order chosen.</summary>
    private readonly List<Song> _songs = new();

    /// <summary>The songs shown: of the category, matching the search, passing the filters, in order.</summary>
    private readonly List<Song> _shown = new();

    /// <summary>Cards bound to shown songs, by the song's place in <see cref="_shown"/>: always the run from <see cref="_lo"/> to <see cref="_hi"/>.</summary>
    private readonly Dictionary<int, SongItemCtrl> _bound = new();
    private int _lo;
    private int _hi = -1;

    private readonly Stack<SongItemCtrl> _free = new();

    // Cards of the songs shown before a new list, kept for the songs it shows again (no filling, no cover load).
    private readonly Dictionary<Song, SongItemCtrl> _before = new(ReferenceEqualityComparer.Instance);
    private readonly List<SongItemCtrl> _cards = new();
    private GameObject? _leadSpacer;
    private GameObject? _tailSpacer;

    // Where the view was at the last frame, and whether it then moved more than its width: cards
    // passed that fast (a long glide) would never show their covers, so those wait for the row to slow.
    private float _lastOffset;
    private bool _coversWait;
    private bool _coversPending;

    // A category's reveal shows its songs one a frame up to this place (the rest are past the view anyway).
    private int _revealed = int.MaxValue;
    private bool _rowChanged = true;

    /// <summary>The cards now in the row (the shown songs in and beside the view), in row order.</summary>
    public IReadOnlyList<SongItemCtrl> Items
    {
        get
        {
            var cards = new List<SongItemCtrl>(_bound.Count);
            for (int i = _lo; i <= _hi; i++)
            {
                cards.Add(_bound[i]);
            }
            return cards;
        }
    }

    /// <summary>The songs shown now, in row order, with a card or not.</summary>
    public IReadOnlyList<Song> ShownSongs => _shown;

    /// <summary>Cards made so far (the pool only grows to what one view needs).</summary>
    public int CardsMade => _cards.Count;

    /// <summary>The distance from one card's left edge to the next one's.</summary>
    public float CardPitch => (_songItem?.GameObject.Rect?.SizeDelta.X ?? 0) + (_songRow?.Spacing ?? 0);

    /// <summary>The card of a shown song when it has one now.</summary>
    public SongItemCtrl? CardOf(Song? song)
    {
        if (song == null)
        {
            return null;
        }
        foreach (var card in _bound.Values)
        {
            if (ReferenceEquals(card.MySong, song))
            {
                return card;
            }
        }
        return null;
    }

    /// <summary>Scrolls the least that shows a shown song whole, and gives it its card now.</summary>
    public SongItemCtrl? ScrollIntoView(int index)
    {
        if (index < 0 || index >= _shown.Count || _scrollSong?.Viewport == null)
        {
            return null;
        }
        _revealed = int.MaxValue;
        float left = RowPadding + (index * CardPitch);
        float right = left + CardWidth;
        float offset = ScrollOffset;
        float view = _scrollSong.Viewport.Size.X;
        float range = RowLength - view;
        if (range > 0)
        {
            if (left < offset)
            {
                _scrollSong.HorizontalNormalizedPosition = left / range;
            }
            else if (right > offset + view)
            {
                _scrollSong.HorizontalNormalizedPosition = (right - view) / range;
            }
        }
        BindView();
        return _bound.GetValueOrDefault(index);
    }

    protected internal override void LateUpdate()
    {
        float offset = ScrollOffset;
        _coversWait = Math.Abs(offset - _lastOffset) > (_scrollSong?.Viewport?.Size.X ?? float.MaxValue);
        _lastOffset = offset;
        if (_revealed < _shown.Count)
        {
            _revealed++;
            // Once the reveal passed the view, the songs beyond it come with the scroll.
            if (_revealed > LastInView())
            {
                _revealed = int.MaxValue;
            }
            _rowChanged = true;
        }
        BindView();
        if (_coversPending && !_coversWait)
        {
            _coversPending = false;
            for (int i = _lo; i <= _hi; i++)
            {
                _bound[i].LoadCover();
            }
        }
    }

    private float CardWidth => _songItem?.GameObject.Rect?.SizeDelta.X ?? 0;

    private float RowPadding => _songRow?.Padding.Left ?? 0;

    private float RowLength => _shown.Count == 0 ? 0 : (2 * RowPadding) + (_shown.Count * CardPitch) - (_songRow?.Spacing ?? 0);

    private float ScrollOffset => _scrollSong?.Content == null ? 0 : Math.Max(0, -_scrollSong.Content.GameObject.LocalPosition.X);

    private int LastInView()
    {
        float view = _scrollSong?.Viewport?.Size.X ?? 0;
        float pitch = CardPitch;
        return pitch <= 0 ? _shown.Count - 1 : (int)MathF.Floor((ScrollOffset + view - RowPadding) / pitch);
    }

    /// <summary>Shows the shown songs again from the start of the row (a new category, search, sort or filter).</summary>
    private void ShowSongs(IEnumerable<Song> songs, bool reveal)
    {
        _shown.Clear();
        _shown.AddRange(songs);
        _revealed = reveal ? 0 : int.MaxValue;
        _before.Clear();
        foreach (var card in _bound.Values)
        {
            if (card.MySong != null)
            {
                _before[card.MySong] = card;
            }
        }
        _bound.Clear();
        _lo = 0;
        _hi = -1;
        _rowChanged = true;
        SizeRow();
        if (_scrollSong != null)
        {
            // The new songs start at the left end, whatever glide the old ones had.
            _scrollSong.StopMovement();
            _scrollSong.HorizontalNormalizedPosition = 0;
        }
        BindView();
    }

    /// <summary>Gives cards to the shown songs in and beside the view, and takes them back from the rest.</summary>
    private void BindView()
    {
        if (_songItem == null)
        {
            return;
        }
        int first = 0;
        int last = -1;
        float pitch = CardPitch;
        if (_shown.Count > 0 && pitch > 0)
        {
            first = Math.Max(0, (int)MathF.Floor((ScrollOffset - RowPadding) / pitch) - LookAhead);
            last = Math.Min(Math.Min(_shown.Count - 1, _revealed - 1), LastInView() + LookAhead);
        }
        // A view that moved less than a card changes nothing (no work, nothing allocated, on most frames).
        if (first == _lo && last == _hi && !_rowChanged && _before.Count == 0)
        {
            return;
        }
        for (int i = _lo; i <= _hi; i++)
        {
            if (i < first || i > last)
            {
                Unbind(i);
            }
        }
        if (_before.Count > 0)
        {
            // The old cards of songs not in the new view go back first, so the pool need not grow.
            var inView = new HashSet<Song>(ReferenceEqualityComparer.Instance);
            for (int i = first; i <= last; i++)
            {
                inView.Add(_shown[i]);
            }
            foreach (var (song, card) in _before.ToList())
            {
                if (!inView.Contains(song))
                {
                    _before.Remove(song);
                    Free(card);
                }
            }
        }
        for (int i = first; i <= last; i++)
        {
            if (!_bound.ContainsKey(i))
            {
                Bind(i);
            }
        }
        _lo = first;
        _hi = last;
        if (_before.Count > 0)
        {
            foreach (var card in _before.Values)
            {
                Free(card);
            }
            _before.Clear();
        }
        if (!_rowChanged)
        {
            return;
        }
        _rowChanged = false;
        SizeRow();
        var lead = Spacer(ref _leadSpacer, "RowLead");
        var tail = Spacer(ref _tailSpacer, "RowTail");
        bool none = _hi < _lo;
        SetSpacer(lead, none ? _shown.Count : _lo);
        SetSpacer(tail, none ? 0 : _shown.Count - 1 - _hi);
        lead.SetAsLastSibling();
        for (int i = _lo; i <= _hi; i++)
        {
            _bound[i].GameObject.SetAsLastSibling();
        }
        tail.SetAsLastSibling();
        _songRow?.LayoutIfChanged();
    }

    // A spacer stands for a run of songs without cards: their widths and the gaps between them.
    private void SetSpacer(GameObject spacer, int songs)
    {
        bool any = songs > 0;
        spacer.SetActive(any);
        if (any)
        {
            spacer.Rect!.SizeDelta = new Vector2((songs * CardPitch) - (_songRow?.Spacing ?? 0), 1);
        }
    }

    private GameObject Spacer(ref GameObject? spacer, string name)
    {
        if (spacer == null || spacer.IsDestroyed)
        {
            spacer = new GameObject(name, _songItem!.GameObject.Parent);
            spacer.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 1);
        }
        return spacer;
    }

    // The content's own length follows the row as the layout fits it; a row that is not laid out yet still scrolls right.
    private void SizeRow()
    {
        if (_scrollSong?.Content is { } content && _songRow is { FitContent: true })
        {
            content.SizeDelta = new Vector2(Math.Max(RowLength, CardWidth), content.SizeDelta.Y);
        }
    }

    private void Bind(int index)
    {
        var song = _shown[index];
        if (_before.Remove(song, out var kept))
        {
            _bound[index] = kept;
            _rowChanged = true;
            return;
        }
        if (!_free.TryPop(out var card))
        {
            card = GameObject.Instantiate(_songItem!, _songItem!.GameObject.Parent);
            _cards.Add(card);
        }
        card.GameObject.Name = "Song " + song.ID;
        card.GameObject.SetActive(true);
        card.SetData(song, OnClickSelectSong, !_coversWait);
        _coversPending |= _coversWait;
        _bound[index] = card;
        _rowChanged = true;
    }

    private void Unbind(int index)
    {
        if (_bound.Remove(index, out var card))
        {
            Free(card);
        }
    }

    private void Free(SongItemCtrl card)
    {
        // A card that scrolls away gives its focus back, so the frame never marks another song.
        if (GameHost.Current?.Events is { } events && card.GameObject.GetComponent<Button>() is { } button && ReferenceEquals(events.Focused, button))
        {
            events.SetFocus(null);
        }
        card.Release();
        card.GameObject.SetActive(false);
        card.GameObject.Name = "SongItem (free)";
        _free.Push(card);
        _rowChanged = true;
    }

    private void UnbindAll()
    {
        for (int i = _lo; i <= _hi; i++)
        {
            Unbind(i);
        }
        _lo = 0;
        _hi = -1;
        _rowChanged = true;
    }

    /// <summary>The shown songs of a category, by the search and the filters, in row order.</summary>
    private List<Song> SongsOf(int category)
    {
        var wanted = CategoryIds(category);
        var list = new List<Song>();
        if (category != 0 && wanted == null)
        {
            return list;
        }
        foreach (var song in _songs)
        {
            if (IsShown(song, category, wanted))
            {
                list.Add(song);
            }
        }
        return list;
    }
}
