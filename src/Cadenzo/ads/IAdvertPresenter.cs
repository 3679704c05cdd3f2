namespace Cadenzo;

/// <summary>Shows an advert full-screen and reports whether it was watched to the end.</summary>
public interface IAdvertPresenter
{
    /// <summary>False when an advert is already showing; otherwise <paramref name="done"/> runs once, with true when watched to the end.</summary>
    bool Present(bool rewarded, string network, Action<bool> done);
}
