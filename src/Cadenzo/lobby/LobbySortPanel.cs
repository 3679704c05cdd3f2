namespace Cadenzo;

/// <summary>
/// The SORT & FILTER panel of the list lobby: one order of the songs (and whether it runs backwards)
/// and filters that leave out songs; every choice applies at once and is kept across starts.
/// </summary>
public class LobbySortPanel : Component
{
    public LobbyCtrl? _lobby;

    /// <summary>One button per order, in <see cref="SongOrder"/> number order.</summary>
    public List<UIButton> _btnOrders = new();
    public UIButton? _btnReverse;

    /// <summary>One button per filter, in <see cref="SongSorting.Filters"/> order.</summary>
    public List<UIButton> _btnFilters = new();
    public UIButton? _btnClose;
    public Sprite? _sprSelect;
    public Sprite? _sprDefault;

    /// <summary>The lobby's button that opens this panel; its caption names the order and the filters on.</summary>
    public UIButton? _btnOpen;

    private bool _bound;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Start()
    {
        Bind();
        Paint();
    }

    /// <summary>Binds the buttons (once) and repaints when the lobby's choice changes.</summary>
    public void Bind()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        for (int i = 0; i < _btnOrders.Count; i++)
        {
            var order = (SongOrder)i;
            _btnOrders[i]?.OnClick.AddListener(() => OnClickOrder(order));
        }
        _btnReverse?.OnClick.AddListener(OnClickReverse);
        for (int i = 0; i < _btnFilters.Count && i < SongSorting.Filters.Length; i++)
        {
            var filter = SongSorting.Filters[i];
            _btnFilters[i]?.OnClick.AddListener(() => OnClickFilter(filter));
        }
        _btnClose?.OnClick.AddListener(Close);
        _btnOpen?.OnClick.AddListener(Open);
        if (_lobby != null)
        {
            _lobby.SortChanged += Paint;
        }
    }

    protected override void OnDestroy()
    {
        if (_lobby != null)
        {
            _lobby.SortChanged -= Paint;
        }
    }

    public void Open()
    {
        Bind();
        GameObject.SetActive(true);
        Paint();
        if (_lobby != null && (int)_lobby.SongOrder < _btnOrders.Count)
        {
            GameHost.Current?.Events.SetFocus(_btnOrders[(int)_lobby.SongOrder]);
        }
    }

    public void Close() => GameObject.SetActive(false);

    public void OnClickOrder(SongOrder order)
    {
        if (_lobby == null)
        {
            return;
        }
        // The order already chosen keeps its direction; choosing it again turns it round.
        _lobby.SetOrder(order, order == _lobby.SongOrder && !_lobby.Reverse);
    }

    public void OnClickReverse()
    {
        if (_lobby != null)
        {
            _lobby.SetOrder(_lobby.SongOrder, !_lobby.Reverse);
        }
    }

    public void OnClickFilter(SongFilter filter)
    {
        if (_lobby != null)
        {
            _lobby.SetFilters(_lobby.Filters ^ filter);
        }
    }

    /// <summary>"SORT: TITLE", marked when reversed and with the filters on counted ("SORT: TITLE, REV  +2").</summary>
    public static string ButtonCaption(SongOrder order, bool reverse, SongFilter filters)
    {
        int n = SongSorting.Filters.Count(f => filters.HasFlag(f));
        return "SORT: " + SongSorting.Caption(order) + (reverse ? ", REV" : "") + (n > 0 ? "  +" + n : "");
    }

    private void Paint()
    {
        if (_lobby == null)
        {
            return;
        }
        for (int i = 0; i < _btnOrders.Count; i++)
        {
            Face(_btnOrders[i], i == (int)_lobby.SongOrder);
        }
        Face(_btnReverse, _lobby.Reverse);
        for (int i = 0; i < _btnFilters.Count && i < SongSorting.Filters.Length; i++)
        {
            Face(_btnFilters[i], _lobby.Filters.HasFlag(SongSorting.Filters[i]));
        }
        if (_btnOpen?.GameObject.Find("Text")?.GetComponent<Text>() is { } caption)
        {
            caption.Value = ButtonCaption(_lobby.SongOrder, _lobby.Reverse, _lobby.Filters);
        }
    }

    private void Face(UIButton? b, bool on)
    {
        if (b?.GameObject.GetComponent<Image>() is { } img)
        {
            img.Sprite = on ? _sprSelect : _sprDefault;
        }
    }
}
