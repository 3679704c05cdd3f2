namespace Cadenzo.Platform;

/// <summary>
/// Plays a looping <see cref="FrameClip"/> into a texture. <see cref="Prepare"/> reads the file in the
/// background; once prepared, <see cref="Play"/> steps frames at the clip's rate. A clip that cannot be
/// read or decoded leaves its first frame, a still picture beside it, on the texture (one log line).
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Path of the clip file.</summary>
    public string ClipPath = "";

    /// <summary>Path of the still picture shown when the clip cannot be played.</summary>
    public string StillPath = "";

    public bool IsLooping = true;

    private FrameClip? _clip;
    private WebRequest? _request;
    private WebRequest? _stillRequest;
    private double _clock;
    private bool _preparing;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True when the still picture stands in for the clip.</summary>
    public bool IsStill { get; private set; }

    /// <summary>The picture the player shows; filled when prepared.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Frames shown since play started.</summary>
    public int FramesShown { get; private set; }

    public void Prepare()
    {
        if (_preparing || IsPrepared)
        {
            return;
        }
        _preparing = true;
        _request = Services.Web.Get("file://" + ClipPath, WebResultKind.Bytes);
    }

    public void Play()
    {
        if (IsPrepared && !IsStill)
        {
            IsPlaying = true;
        }
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (_preparing)
        {
            StepPreparing();
            return;
        }
        if (!IsPlaying || _clip == null || Texture == null)
        {
            return;
        }
        _clock += Time.DeltaTime;
        double frameTime = 1.0 / _clip.FramesPerSecond;
        if (_clock < frameTime)
        {
            return;
        }
        // Skips frames rather than falling behind on a slow machine; one decode per game frame.
        _clock %= frameTime;
        if (!IsLooping && _clip.NextFrame == 0 && FramesShown > 0)
        {
            IsPlaying = false;
            return;
        }
        if (!_clip.DecodeNext(Texture.Pixels, out string error))
        {
            FallBack(error);
            return;
        }
        Texture.Apply();
        FramesShown++;
    }

    private void StepPreparing()
    {
        if (_stillRequest != null)
        {
            if (!_stillRequest.IsDone)
            {
                return;
            }
            var still = _stillRequest.Succeeded ? Texture2D.Decode(_stillRequest.Bytes, "video-still") : null;
            Texture = still ?? new Texture2D(1, 1, "video-still");
            _stillRequest = null;
            Ready();
            return;
        }
        if (_request == null || !_request.IsDone)
        {
            return;
        }
        var request = _request;
        _request = null;
        if (!request.Succeeded)
        {
            FallBack("the clip " + ClipPath + " cannot be read: " + request.Error);
            return;
        }
        _clip = FrameClip.Open(request.Bytes, out string error);
        if (_clip == null)
        {
            FallBack("the clip " + ClipPath + " is not playable: " + error);
            return;
        }
        Texture = new Texture2D(_clip.Width, _clip.Height, "video");
        if (!_clip.DecodeNext(Texture.Pixels, out error))
        {
            FallBack(error);
            return;
        }
        Texture.Apply();
        Ready();
    }

    private void Ready()
    {
        _preparing = false;
        IsPrepared = true;
    }

    private void FallBack(string reason)
    {
        Log.Warn("video background: " + reason + "; showing its first frame as a still picture");
        _clip = null;
        IsPlaying = false;
        IsStill = true;
        _preparing = true;
        IsPrepared = false;
        _stillRequest = Services.Web.Get("file://" + StillPath, WebResultKind.Bytes);
    }
}
