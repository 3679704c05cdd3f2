/*
 * Draws a pooled line whose shape depends only on the song time left until its pair is due.
 * InitLine must run on every reuse, as it stores the ends and time and collapses the line; Update
 * then opens it, fixes it at full length and gives it back to the pool 300 ms after the pair's
 * time.
 */
namespace Cadenzo;

/// <summary>The connector between the two notes of a pair: grows out of their midpoint as they grow into view.</summary>
public class LineConnectCtrl : BaseObject
{
    // Set in the template.
    public LineRenderer? _myLine;

    private float _myBmp;
    private Vector3 _startPos;
    private Vector3 _endPos;
    private Vector2 _trungDiem;
    private bool _isSetLine;

    public bool IsFull => _isSetLine;

    public Vector2 Point0 => _myLine?.Points[0] ?? Vector2.Zero;

    public Vector2 Point1 => _myLine?.Points[1] ?? Vector2.Zero;

    public void InitLine(Vector2 pos1, Vector2 pos2, float timeNote)
    {
        _myBmp = timeNote;
        _startPos = new Vector3(pos1, 0);
        _endPos = new Vector3(pos2, 0);
        _isSetLine = false;
        if (_myLine != null)
        {
            _myLine.PositionCount = 2;
            _myLine.SetPosition(0, Vector2.Zero);
            _myLine.SetPosition(1, Vector2.Zero);
        }
        _trungDiem = (pos1 + pos2) / 2;
    }

    protected internal override void Update()
    {
        float d = _myBmp - (MainGameController.Instance?.GetCurrentSongPos() ?? 0);
        if (!_isSetLine && _myLine != null)
        {
            var s = new Vector2(_startPos.X, _startPos.Y);
            var e = new Vector2(_endPos.X, _endPos.Y);
            if (d < 1000)
            {
                // Growth runs from 1000 ms to 700 ms before the time: d = 1000 gives 0, 850 gives
                // 0.5 and 700 gives 1.
                float a = Math.Clamp(1 + ((700 - d) / 300), 0, 1);
                _myLine.SetPosition(0, Vector2.Lerp(_trungDiem, s, a));
                _myLine.SetPosition(1, Vector2.Lerp(_trungDiem, e, a));
            }
            // Sets the exact ends once, even when a slow frame skips the whole growth, and stops
            // further drawing.
            if (d <= 700)
            {
                _myLine.SetPosition(0, s);
                _myLine.SetPosition(1, e);
                _isSetLine = true;
            }
        }
        if (d <= -300)
        {
            BasePools.Instance?.TakeOffToPool(GameObject);
        }
    }
}
