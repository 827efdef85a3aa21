namespace Lumora.CrossPromo;

/// <summary>An own ad handed out to the game SDK, which shows it, listens to it and destroys it when done.</summary>
public interface IAd
{
    event Action Shown;

    event Action Hidden;

    event Action ShowFailed;

    event Action Clicked;

    void Show();

    void Click();

    void Hide();

    void Destroy();

    void Impress();
}
