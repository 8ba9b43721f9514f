using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>One player's status badge in the room.</summary>
public sealed class UIPlayerStatus : Behaviour
{
    public enum Status { Offline = 0, Waiting = 1, SendGold = 2, FailGetGold = 3, Ready = 4, Left = 5 }

    private Status statusState = Status.Waiting;

    public Image? backgroundImage { get; set; }
    public Text? statusText { get; set; }

    public Color offlineColorBackground { get; set; } = new(1, 1, 1, 0.2f);
    public Color offlineColorText { get; set; } = new(0.8f, 0.8f, 0.8f, 0.75f);
    public Color waitingColorBackground { get; set; } = Color.FromBytes(196, 150, 60, 70);
    public Color waitingColorText { get; set; } = Color.FromBytes(238, 205, 130);
    public Color readyColorBackground { get; set; } = Color.FromBytes(60, 150, 80, 110);
    public Color readyColor { get; set; } = Color.FromBytes(170, 235, 170);
    public Color sendingGoldColorBack { get; set; } = Color.FromBytes(222, 178, 92, 110);
    public Color sendingGoldColorText { get; set; } = Color.FromBytes(255, 230, 160);
    public Color leftColorBackground { get; set; } = Color.FromBytes(170, 50, 40, 120);
    public Color leftColorText { get; set; } = Color.FromBytes(255, 180, 170);

    public Status StatusState
    {
        get => statusState;
        set
        {
            statusState = value;
            Redraw();
        }
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    public void SetText(string newText)
    {
        if (statusText is not null) statusText.Value = newText ?? "";
    }

    private void Redraw()
    {
        var look = statusState switch
        {
            Status.Offline => ("offline", offlineColorBackground, offlineColorText),
            Status.Waiting => ("waiting", waitingColorBackground, waitingColorText),
            Status.SendGold => ("sending gold", sendingGoldColorBack, sendingGoldColorText),
            Status.Ready => ("ready", readyColorBackground, readyColor),
            Status.Left => ("ran away", leftColorBackground, leftColorText),
            _ => ((string, Color, Color)?)null,
        };
        // A failed gold transfer keeps what the badge said before.
        if (look is not { } l) return;
        SetText(l.Item1);
        if (backgroundImage is not null) backgroundImage.Color = l.Item2;
        if (statusText is not null) statusText.Color = l.Item3;
    }
}
