namespace Korvas.Game.Services;

/// <summary>Takes push messages while the game is open (the rating fight controller registers one).</summary>
public interface IPushMessageHandler
{
    void HandlePush(string title, string body);
}
