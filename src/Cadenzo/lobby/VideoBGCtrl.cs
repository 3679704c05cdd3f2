/// <summary>The looping video background: prepares the player, then shows its picture and plays.</summary>
public class VideoBGCtrl : Component
{
    public VideoPlayer? _videoPlayer;
    public RawImage? _rawScreen;

    protected override void Start() => _videoPlayer?.Prepare();

    protected internal override void Update()
    {
        if (_videoPlayer == null || !_videoPlayer.IsPrepared || _rawScreen == null)
        {
            return;
        }
        if (_rawScreen.Texture != _videoPlayer.Texture)
        {
            _rawScreen.Texture = _videoPlayer.Texture;
            _videoPlayer.Play();
        }
    }
}
